/*
 * Plays fixed raw HTTP replies to a client and checks what its error messages, dialog text and log
 * lines keep of them. The theory sends one reply down two routes, first the login dialog and then
 * the backend login, and inspects both once the second has failed. The other two tests call
 * ServerText.Clean directly, for what it drops and for where it cuts.
 */
using Flipside.Contracts;
using Flipside.Game.Platform;

namespace Flipside.Game.Tests.Platform;

/// <summary>What a hostile or broken server sends never reaches the log as it was sent.</summary>
public sealed class ServerBytesTests
{
    /// <summary>
    /// Terminal sequences: the first sets the window title, the second clears the screen. With the
    /// ESC and BEL characters dropped, "]0;pwned[2J" is left, which is the text the error message
    /// row below expects.
    /// </summary>
    private const string Escape = "\u001b]0;pwned\u0007\u001b[2J";

    /// <summary>A server's reply, and what the failure is logged as.</summary>
    public static TheoryData<string, string, string> Replies => new()
    {
        { "a status line with escape sequences", $"HTTP/1.1 2{Escape}00 OK\r\nContent-Length: 0\r\n\r\n", ServiceConnection.BadReply },
        { "a reason phrase with escape sequences", $"HTTP/1.1 502 Bad{Escape}Gateway\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", "The server answered 502" },
        { "an error message with escape sequences, far too long",
            CannedServer.Reply(500, "application/json", $$"""{"code":500,"error":"Internal{{Escape.Replace("\u001b", "\\u001b").Replace("\u0007", "\\u0007")}}","errorMessage":"{{Escape.Replace("\u001b", "\\u001b").Replace("\u0007", "\\u0007")}}{{new string('x', 5000)}}"}"""),
            "]0;pwned[2J" + new string('x', 10) },
        { "a server that hangs up", "", ServiceConnection.Unreachable },
    };

    /// <summary>
    /// The first string only labels the case in the test output.
    /// </summary>
    [Theory]
    [MemberData(nameof(Replies))]
    public void A_failure_is_logged_by_kind_and_the_server_s_text_is_cleaned_and_cut(string _, string reply, string logged)
    {
        using var canned = new CannedServer(reply);
        using var kit = new ClientKit(canned.BaseUrl, timeout: TimeSpan.FromSeconds(5), scene: QuietScene.Name);
        kit.Social.LogInWithReadPermissions(["public_profile"], _ => { });
        kit.Fill("someone", "password1");
        kit.Dialog.LogIn.Click();
        kit.Until(() => !kit.Dialog.Busy, what: "the dialog's answer");
        GameBackendError? error = null;
        // Made after the dialog has its answer, so both routes have met the same reply before
        // anything is checked.
        kit.Backend.LoginWithFacebook(new LoginWithFacebookRequest("flipside", "token", true), _ => { }, e => error = e);
        kit.Until(() => error is not null);

        Assert.Contains(logged, error!.ErrorMessage);
        // The row with 5000 trailing characters is the one that needs the cut. The lower bound
        // makes sure a failure still has some text.
        Assert.InRange(error.ErrorMessage!.Length, 1, ServerText.MaxLength);
        Assert.DoesNotContain(error.ErrorMessage, char.IsControl);
        Assert.DoesNotContain(error.Error ?? "", char.IsControl);
        Assert.DoesNotContain(kit.Dialog.Problem.Text, char.IsControl);
        Assert.All(kit.Game.Lines, l => Assert.DoesNotContain(l, char.IsControl));
        // A line with both words would be the raw status line quoted whole.
        Assert.DoesNotContain(kit.Game.Lines, l => l.Contains("pwned") && l.Contains("OK"));
    }

    /// <summary>
    /// The characters are removed, not replaced: ESC goes but its printable tail "[31m" stays, and
    /// CR LF leaves no space behind.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a\u001b[31mred\u001b[0m\r\nline", "a[31mred[0mline")]
    public void Cleaning_drops_control_characters_and_keeps_the_rest(string text, string clean) =>
        Assert.Equal(clean, ServerText.Clean(text));

    /// <summary>
    /// Each emoji is two UTF-16 units, so the second input is 203 long. A plain cut at 200 would
    /// keep half of the first emoji, so the result stops at 199.
    /// </summary>
    [Fact]
    public void Cleaning_cuts_to_200_characters_without_splitting_a_pair()
    {
        Assert.Equal(200, ServerText.Clean(new string('x', 1000)).Length);
        var cut = ServerText.Clean(new string('x', 199) + "😀😀");
        Assert.Equal(new string('x', 199), cut);
    }
}
