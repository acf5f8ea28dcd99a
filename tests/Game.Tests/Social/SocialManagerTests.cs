/*
 * Checks FacebookAndPlayFabManager on its own: how its single instance comes about, when
 * UpdateStat goes through, and how errors and replies are logged. The tests set the login state
 * with SetIdentityForTest instead of logging in, then read the outcome from the kit's Lines and
 * Errors. A new GameKit starts with no manager, and the first read of Instance makes one.
 */
using Flipside.Game.Platform;
using Flipside.Game.Social;

namespace Flipside.Game.Tests.Social;

public class SocialManagerTests
{
    [Fact]
    public void Instance_makes_a_manager_when_none_exists_and_a_second_one_removes_itself()
    {
        var kit = new GameKit();
        // HasInstance looks without creating, so it has to be checked before Instance is read.
        Assert.False(FacebookAndPlayFabManager.HasInstance);
        var m = FacebookAndPlayFabManager.Instance;
        Assert.Equal("FacebookAndPlayFabManager", m.GameObject.Name);
        Assert.Null(m.PlayFabTitleId);
        Assert.False(m.IsLoggedOnFacebook || m.IsLoggedOnPlayFab);
        Assert.True(m.GameObject.SurvivesSceneLoads);
        Assert.Contains("Tallyrock.Awake => FB.IsInitialized: False", kit.Lines);

        // Marks the first manager as logged in. A new one starts logged out, so the last assertion
        // would notice if the copy had taken over.
        m.SetIdentityForTest(true, true, "fb", "pf");
        kit.Engine.Build(() => kit.Engine.CreateObject("copy").AddComponent<FacebookAndPlayFabManager>());
        // The copy is looked for only after a frame has run, which gives its removal time to take
        // effect.
        kit.Frames(1);
        Assert.Same(m, FacebookAndPlayFabManager.Instance);
        Assert.Single(kit.Engine.Scene.Objects, o => o.GetComponent<FacebookAndPlayFabManager>() is not null);
        Assert.True(FacebookAndPlayFabManager.Instance.IsLoggedOnPlayFab);
    }

    /// <summary>
    /// A Facebook login alone is not enough: the call logs an error and sends no request.
    /// </summary>
    [Fact]
    public void Update_stat_refuses_without_the_back_end_login_and_runs_the_handler_before_its_line()
    {
        var backend = new RecordingBackend();
        var kit = new GameKit(backend: backend);
        var m = FacebookAndPlayFabManager.Instance;
        m.SetIdentityForTest(true, false);
        m.UpdateStat("Default", 5);
        Assert.Empty(backend.Requests);
        Assert.Contains("Tallyrock.UpdateStat => Not logged on PlayFab!", kit.Errors);

        m.SetIdentityForTest(true, true);
        // Starts at -1 so that a handler that never ran can't pass for one that did.
        int linesWhenHandled = -1;
        m.UpdateStat("Default", 7, _ => linesWhenHandled = kit.Lines.Count);
        // Exactly one line was added after the handler ran. If it saw 5 lines, the log now holds
        // 6, and the last is the success line.
        Assert.Equal(kit.Lines.Count - 1, linesWhenHandled);
        Assert.Equal("Tallyrock.UpdateStat => Success! (Statistic 'Default', value 7)", kit.Lines[^1]);
    }

    [Fact]
    public void The_no_service_back_end_fails_every_call_and_never_pretends_success()
    {
        var kit = new GameKit();
        var m = FacebookAndPlayFabManager.Instance;
        // Both logins are set so the call gets past UpdateStat's own check and the failure comes
        // from the back end.
        m.SetIdentityForTest(true, true);
        bool succeeded = false;
        m.UpdateStat("Default", 3, _ => succeeded = true);
        kit.Frames(1);
        Assert.False(succeeded);
        Assert.Contains(kit.Errors, l => l.StartsWith("Tallyrock.PlayFabErrorCallback => No game back end configured"));
    }

    /// <summary>
    /// A null error and an empty message give the same placeholder, with no line break after it.
    /// Otherwise the message and each detail end in \r\n, and a detail's texts are joined with " |
    /// ".
    /// </summary>
    public static TheoryData<GameBackendError?, string> Errors => new()
    {
        { null, "Tallyrock.PlayFabErrorCallback => [No error message from PlayFab]" },
        { new GameBackendError(400, "InvalidParams", ""), "Tallyrock.PlayFabErrorCallback => [No error message from PlayFab]" },
        { new GameBackendError(400, "InvalidParams", "Invalid input parameters"), "Tallyrock.PlayFabErrorCallback => Invalid input parameters\r\n" },
        {
            new GameBackendError(400, "InvalidParams", "Invalid input parameters", new[]
            {
                new KeyValuePair<string, IReadOnlyList<string>>("StatisticName", ["too long", "bad characters"]),
                new KeyValuePair<string, IReadOnlyList<string>>("Value", ["not a number"]),
            }),
            "Tallyrock.PlayFabErrorCallback => Invalid input parameters\r\nStatisticName => too long | bad characters\r\nValue => not a number\r\n"
        },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void Back_end_errors_are_one_error_line_with_a_line_per_detail(GameBackendError? error, string line)
    {
        var kit = new GameKit();
        FacebookAndPlayFabManager.Instance.PlayFabErrorCallback(error);
        // Comparing the whole list shows that the details stay inside one log entry, even when its
        // text spans several lines.
        Assert.Equal(new[] { line }, kit.Errors);
    }

    [Fact]
    public void A_cancelled_or_failed_reply_is_invalid_and_its_line_keeps_secrets_out()
    {
        var kit = new GameKit();
        var m = FacebookAndPlayFabManager.Instance;
        // An error that is null or empty counts as no error, so a reply that was not cancelled is
        // valid.
        Assert.True(m.ValidateResult(new LoginResult(null, false, null)));
        Assert.True(m.ValidateResult(new LoginResult("", false, null)));

        var dict = new Dictionary<string, object?> { ["user_id"] = "42", ["access_token"] = "s3cr3t", ["granted"] = true };
        Assert.False(m.ValidateResult(new LoginResult("", true, dict)));
        Assert.False(m.ValidateResult(new GraphResult("Not found", false, null)));
        // The exact list also shows that the cancelled login before it added nothing to Errors. A
        // reply with no dictionary is printed as {}.
        Assert.Equal(["GraphResult is invalid (Cancelled=False, Error=Not found, JSON={})"], kit.Errors);
        // A cancel is the player's choice: an info line.
        Assert.Contains("LoginResult is invalid (Cancelled=True, Error=, JSON={\"user_id\":\"42\",\"granted\":true})", kit.Lines);
        Assert.DoesNotContain(kit.Lines, l => l.Contains("s3cr3t"));
    }
}
