/*
 * Checks string values from two sides: through the store itself and, between sessions, through
 * plain SQLite on the same file. Each probe is disposed before the path is opened again, so what
 * the next one finds came from disk and not from memory.
 */
namespace Flipside.Engine.Tests.Storage;

/// <summary>The few texts of the saved data: kept apart from the integers, durable, and wiped with them.</summary>
public sealed class TextValueTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Texts_persist_beside_integers_and_go_with_their_key_or_with_everything()
    {
        var path = _dir.File("save.db");
        using (var probe = StoreProbe.Open(path))
        {
            Assert.Null(probe.Store.GetString("server"));
            Assert.Equal("fallback", probe.Store.GetString("server", "fallback"));
            probe.Store.SetString("server", "shared https://friends.example:5080/");
            // The second write to a key replaces the first; the checks after this session expect
            // only this value.
            probe.Store.SetString("server", "shared http://10.0.0.2:5080/");
            probe.Store.SetString("gone", "soon");
            probe.Store.SetInt("best", 7);
            // DeleteKey takes a text away too, although HasKey, as checked next, answers for
            // integers only.
            probe.Store.DeleteKey("gone");
            // Integers and texts are apart: a text key is not an integer one.
            Assert.False(probe.Store.HasKey("server"));
            Assert.Equal(0, probe.Store.GetInt("server"));
        }

        // Another tool sees the integer table as it always was, and the texts in their own.
        Assert.Equal(new Dictionary<string, long> { ["best"] = 7 }, PlainSqlite.Rows(path));
        using (var c = PlainSqlite.Open(path))
            Assert.Equal("shared http://10.0.0.2:5080/", PlainSqlite.Scalar(c, "SELECT value FROM prefs_text WHERE key = 'server'"));

        using (var probe = StoreProbe.Open(path))
        {
            Assert.Equal("shared http://10.0.0.2:5080/", probe.Store.GetString("server"));
            Assert.Null(probe.Store.GetString("gone"));
            Assert.Empty(probe.Errors);
            // This has to clear both kinds on disk: the last session finds no text, and "best" is
            // back to the default 0.
            probe.Store.DeleteAll();
        }
        using (var probe = StoreProbe.Open(path))
        {
            Assert.Null(probe.Store.GetString("server"));
            Assert.Equal(0, probe.Store.GetInt("best"));
        }
    }

    [Fact]
    public void A_store_made_before_texts_existed_opens_as_it_was_and_takes_texts()
    {
        var path = _dir.File("save.db");
        // The seeded file has only integers. Opening it must count as neither an error nor a
        // reset, and the text written below must survive a reopen.
        PlainSqlite.Seed(path, ("best", 41));
        using (var probe = StoreProbe.Open(path))
        {
            Assert.Equal(41, probe.Store.GetInt("best"));
            Assert.Empty(probe.Errors);
            Assert.Empty(probe.Resets);
            probe.Store.SetString("server", "this");
        }
        using var again = StoreProbe.Open(path);
        Assert.Equal("this", again.Store.GetString("server"));
        Assert.Equal(41, again.Store.GetInt("best"));
    }
}
