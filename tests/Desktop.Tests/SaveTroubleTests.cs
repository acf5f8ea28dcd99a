/*
 * Puts the built program's save under stress in two ways. One test makes the database unwritable
 * during a scripted session and expects it byte for byte unchanged. The other ends the program
 * again and again during purchases and checks with Read that money and goods still agree. Both
 * seed the save through KeyValueStore first and drive the menu with click scripts, whose positions
 * At and On work out from the scene's rectangles.
 */
using System.Globalization;
using Flipside.Desktop.Tests.Support;
using Flipside.Engine.Logging;
using Flipside.Engine.Storage;
using Flipside.Engine.Tests.Storage;
using Flipside.Engine.Ui;
using Flipside.Game.Scenes;
using Microsoft.Data.Sqlite;

namespace Flipside.Desktop.Tests;

/// <summary>The program with a save it cannot write, and killed while it buys.</summary>
public class SaveTroubleTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null };

    /// <summary>
    /// Cuts the centre down to whole pixels, written without regard to the machine's culture.
    /// </summary>
    private static string At(UiRect r) => string.Create(CultureInfo.InvariantCulture, $"{(int)r.Center.X} {(int)r.Center.Y}");

    private static UiRect On(UiRect parent, float x, float y, float w, float h) => new(parent.X + x, parent.Y + y, w, h);

    [Fact]
    public void A_read_only_save_is_played_with_and_left_as_it_was()
    {
        using var dir = new TempDir();
        string data = dir.File("data");
        Directory.CreateDirectory(data);
        string db = Path.Combine(data, "save.db");
        using (var seed = KeyValueStore.Open(db, new Log(new MemoryLogSink()))) seed.SetInt("controlstate", 41);
        // Read after the seeding store is disposed, so the copy holds its finished state.
        var before = File.ReadAllBytes(db);
        File.WriteAllLines(dir.File("script.txt"),
        [
            $"1.5 click {At(FirstLaunchTests.LoginCancel)}",
            $"2.0 click {At(MenuScene.SettingsRect)}",
            // The control-layout toggle counts on from the saved value.
            $"2.5 click {At(On(MenuScene.SettingsCard, 330, 290, 230, 84))}",
            $"3.0 click {At(On(MenuScene.SettingsCard, 330, 290, 230, 84))}",
        ]);

        ProcessResult r;
        // The file is unwritable only while the program runs; the block ends before the checks.
        using (new Unwritable(db))
            r = BuiltProgram.Run(["--headless", "--frames", "1500", "--data-dir", data, "--backend", FirstLaunchTests.NoServer, "--script", dir.File("script.txt")], NoDisplay);

        Assert.True(r.ExitCode == 0, r.ToString());
        var log = Poll.ReadShared(Path.Combine(data, "flipside.log"));
        // From the saved 41 the two clicks must count to 42 and 43. This shows that the save was
        // read and that the changes live on in memory.
        Assert.True(log.Contains("42controller vauer"), log);
        Assert.Contains("43controller vauer", log);
        // Exactly one line from the store: the trouble is reported once, not at each failed write.
        Assert.Single(log.Split('\n'), l => l.Contains("Store:"));
        Assert.Contains("cannot be written", log);
        Assert.Equal(before, File.ReadAllBytes(db));
        Assert.Empty(Directory.GetFileSystemEntries(data, "*damaged*"));
    }

    [Fact]
    public void Kills_while_buying_leave_whole_purchases_only()
    {
        // The balance lies below the int limit of 2,147,483,647 and is large enough to keep the
        // purchases going through all the kills.
        const int Kills = 50, Balance = 2_000_000_000, Price = MenuScene.ConsumablePrice;
        using var dir = new TempDir();
        string data = dir.File("data");
        Directory.CreateDirectory(data);
        string db = Path.Combine(data, "save.db");
        using (var seed = KeyValueStore.Open(db, new Log(new MemoryLogSink()))) seed.SetInt("Player's Apple", Balance);

        var shop = MenuScene.ShopCard;
        var lines = new List<string>
        {
            $"0.3 click {At(MenuScene.ShopRect)}",
            $"1.5 click {At(FirstLaunchTests.LoginCancel)}",
            $"1.8 click {At(On(shop, 592, 164, 260, 56))}",
        };
        // The extra life's buy button, tapped as fast as the script allows.
        var buyLife = On(shop, 40 + 40, 232 + 306, 260, 64);
        // 20000 taps 0.05 s apart cover 1000 s of script, starting at 2.0 s.
        for (int i = 0; i < 20000; i++) lines.Add(string.Create(CultureInfo.InvariantCulture, $"{2.0 + i * 0.05:0.00} click {At(buyLife)}"));
        File.WriteAllLines(dir.File("script.txt"), lines);

        var random = new Random(20261224);
        int lives = 0, torn = 0;
        long whole = Balance;
        for (int kill = 0; kill < Kills; kill++)
        {
            // Leaving this block disposes the running program, which is the kill; the frame limit
            // is far too high to end it first.
            using (var program = BuiltProgram.Start(["--headless", "--frames", "100000000", "--data-dir", data, "--backend", FirstLaunchTests.NoServer, "--script", dir.File("script.txt")], NoDisplay))
            {
                int start = lives;
                // Waits for a purchase beyond those of earlier rounds, so every kill falls in the
                // middle of buying. An early exit also ends the wait and is caught by the next
                // check.
                Assert.True(Poll.Until(() => Read(db).Lives > start || program.HasExited, TimeSpan.FromMinutes(1)), $"kill {kill}: nothing was bought\n{program.Output}");
                Assert.False(program.HasExited, program.Output);
                // 1 to 59 ms, as the upper bound is excluded, so the kills land at different
                // points of a purchase.
                Thread.Sleep(random.Next(1, 60));
            }
            var (apple, life) = Read(db);
            // Balance plus what was paid for the lives stays the same over whole purchases.
            if (apple + (long)Price * life != whole) torn++;
            // Taking over the sum just found counts a torn purchase once and not again in every
            // later round. If the price were paid but the life not stored, the sum would be one
            // Price short.
            whole = apple + (long)Price * life;
            Assert.True(life > lives, $"kill {kill}: {life} lives after {lives}");
            lives = life;
        }
        Assert.Equal(0, torn);
        Assert.Empty(Directory.GetFileSystemEntries(data, "*damaged*"));
    }

    // Read as another tool would, without the store's own open (which would write).
    private static (long Apple, int Lives) Read(string db)
    {
        // Also used while the program is writing, hence the timeout of 10 s for a locked database.
        // Without pooling no handle stays open between polls.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 10 }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM prefs WHERE key IN ('Player''s Apple', 'life')";
        using var reader = cmd.ExecuteReader();
        // A key with no row counts as 0, as the life does until the first purchase is stored.
        long apple = 0;
        int life = 0;
        while (reader.Read())
        {
            if (reader.GetString(0) == "life") life = reader.GetInt32(1);
            else apple = reader.GetInt64(1);
        }
        return (apple, life);
    }
}
