/*
 * Checks which replay files and headers the limits accept and which they refuse, and that a
 * refusal names its cause. HostileReplays supplies the bad files, a long but valid one and a valid
 * header to vary. Files go through ReplayCodec.Decode, while single header values go straight to
 * ReplayLimits.Check, which needs no encoding.
 */
using Flipside.Game.Replays;
using Flipside.Game.State;

namespace Flipside.Game.Tests.Replays;

/// <summary>The decoder refuses hostile files with their reason, and lets a long held dialog through.</summary>
public class ReplayLimitTests
{
    [Fact]
    public void Every_hostile_file_is_refused_with_its_reason_and_a_held_dialog_is_not()
    {
        foreach (var (name, file, reason) in HostileReplays.Refused(7))
        {
            // A file over the size limit could be refused for its length alone, which would prove
            // nothing about the reason under test.
            Assert.True(file.Length <= ReplayCodec.MaxFileBytes, $"{name}: {file.Length} bytes");
            var e = Record.Exception(() => ReplayCodec.Decode(file)) as ReplayFormatException;
            Assert.True(e is not null, $"{name}: not refused");
            // The refusal must come from the content, not from the file belonging to another
            // build.
            Assert.False(e.OtherBuild, name);
            Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{name}: {e.Message}");
        }
        var held = ReplayCodec.Decode(HostileReplays.HeldNearlyTenMinutes(7));
        // The file stays one short of MaxZeroTimeRun and adds 3000 frames; the count shows that
        // decoding dropped none of them.
        Assert.Equal(ReplayCodec.MaxZeroTimeRun - 1 + 3000, held.Frames.Count);

        // The settings count their presses: a player who toggled the controls seven times is no forger.
        var h = HostileReplays.Header(7);
        // A with expression copies only the array reference, so the arrays are cloned to leave h
        // unchanged.
        var saved = (int[])h.Saved.Clone();
        // Saved runs parallel to SaveKeys.RunReads, so a key's position there is its index here.
        saved[SaveKeys.RunReads.Select(k => k.Key).ToList().IndexOf(SaveKeys.ControlState)] = 7;
        var flags = (int[])h.Flags.Clone();
        flags[1] = 7;
        var toggled = new Replay(h with { Saved = saved, Flags = flags }, [new ReplayFrame(436, false, [])]);
        Assert.Equal(7, ReplayCodec.Decode(ReplayCodec.Encode(toggled)).Header.Flags[1]);
    }

    [Fact]
    public void Every_saved_value_and_shared_flag_of_the_header_is_refused_negative_or_huge_naming_it()
    {
        var h = HostileReplays.Header(7);
        ReplayFrame[] frames = [new(436, false, [])];
        // Gives the refusal's message, or null when no ReplayFormatException was thrown.
        string? Refusal(ReplayHeader header) => (Record.Exception(() => ReplayLimits.Check(new Replay(header, frames))) as ReplayFormatException)?.Message;
        // The unchanged header passes, so each refusal below is down to the one value that was
        // altered.
        Assert.Null(Refusal(h));
        foreach (int bad in new[] { -1, int.MinValue, int.MaxValue })
        {
            for (int i = 0; i < h.Saved.Length; i++)
            {
                var saved = (int[])h.Saved.Clone();
                saved[i] = bad;
                var why = Refusal(h with { Saved = saved });
                Assert.True(why?.Contains($"the saved value \"{SaveKeys.RunReads[i].Key}\" is {bad}", StringComparison.Ordinal), $"{SaveKeys.RunReads[i].Key} = {bad}: {why ?? "taken"}");
            }
            for (int i = 0; i < h.Flags.Length; i++)
            {
                var flags = (int[])h.Flags.Clone();
                flags[i] = bad;
                var why = Refusal(h with { Flags = flags });
                Assert.True(why?.Contains($"shared flag {i} is {bad}", StringComparison.Ordinal), $"flag {i} = {bad}: {why ?? "taken"}");
            }
            // For the distance only the two negative values are tried; int.MaxValue is left out.
            if (bad < 0)
                Assert.Contains($"distance {bad} is negative", Refusal(h with { Distance = bad }), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_reader_that_knows_the_runs_time_refuses_more_frames_than_it_holds()
    {
        // The same file decodes without a cap in the first test, so here it is maxFrames that
        // refuses it.
        var file = HostileReplays.HeldNearlyTenMinutes(7);
        var e = Assert.Throws<ReplayFormatException>(() => ReplayCodec.Decode(file, maxFrames: 60_000));
        Assert.Contains("more than 60000 the run's time allows", e.Message, StringComparison.Ordinal);
    }
}
