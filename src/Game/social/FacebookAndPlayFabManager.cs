using System.Text;
using System.Text.Json;
using Flipside.Contracts;
using Flipside.Engine.Rendering;
using Flipside.Game.Platform;

namespace Flipside.Game.Social;

/// <summary>
/// The social manager: the player's social identity and game back-end login, and the common
/// checks of the two services' replies. Lives from its first creation to the end of the process.
/// </summary>
public sealed partial class FacebookAndPlayFabManager : MonoSingleton<FacebookAndPlayFabManager>
{
    public const int PictureWidth = 140;
    public const int PictureHeight = 140;

    private readonly string[] _permissions = { "public_profile", "email", "user_friends" };

    // Scene settings.
    public string? _playFabTitleId;
    public string? _contentUrl;
    public string? _contentTitle;
    public string? _contentDescription;
    public string? _pictureUrl;

    public string? PlayFabTitleId => _playFabTitleId;
    public string? PlayFabUserId { get; private set; }
    public bool IsLoggedOnPlayFab { get; private set; }
    public bool IsLoggedOnFacebook { get; private set; }
    public string? FacebookUserId { get; private set; }
    public string? FacebookUserName { get; private set; }
    public Sprite? FacebookUserPictureSprite { get; private set; }

    internal IReadOnlyList<string> Permissions => _permissions;

    private ISocialSdk FB => GameSession.Of(Engine).Social;
    private IGameBackend PlayFab => GameSession.Of(Engine).Backend;

    public override void OnCreated()
    {
        base.OnCreated();
        Engine.KeepOnSceneLoad(GameObject);
        Engine.Log.Info("Tallyrock.Awake => FB.IsInitialized: " + FB.IsInitialized);
        if (!FB.IsInitialized) FB.Init(() => FB.ActivateApp());
    }

    /// <summary>Posts one value to a statistic of the logged-in player.</summary>
    public void UpdateStat(string statisticName, int value, Action<UpdatePlayerStatisticsResult>? successCallback = null)
    {
        if (!IsLoggedOnPlayFab)
        {
            Engine.Log.Error("Tallyrock.UpdateStat => Not logged on PlayFab!");
            return;
        }
        var request = new UpdatePlayerStatisticsRequest(new[] { new StatisticUpdate(statisticName, value) });
        PlayFab.UpdatePlayerStatistics(request, result =>
        {
            successCallback?.Invoke(result);
            Engine.Log.Info($"Tallyrock.UpdateStat => Success! (Statistic '{statisticName}', value {Text.Int(value)})");
        }, PlayFabErrorCallback);
    }

    /// <summary>The common check of a social reply: no error text and not cancelled.</summary>
    internal bool ValidateResult(SocialResult result)
    {
        if (string.IsNullOrEmpty(result.Error) && !result.Cancelled) return true;
        var line = $"{result.GetType().Name} is invalid (Cancelled={result.Cancelled}, Error={result.Error}, JSON={ToJson(result.ResultDictionary)})";
        // A player who cancels has chosen to: worth a line, not an error.
        if (result.Cancelled && string.IsNullOrEmpty(result.Error)) Engine.Log.Info(line);
        else Engine.Log.Error(line);
        return false;
    }

    /// <summary>The common failure handler of every back-end call.</summary>
    internal void PlayFabErrorCallback(GameBackendError? error)
    {
        if (error is null || string.IsNullOrEmpty(error.ErrorMessage))
        {
            Engine.Log.Error("Tallyrock.PlayFabErrorCallback => [No error message from PlayFab]");
            return;
        }
        var sb = new StringBuilder();
        sb.Append("Tallyrock.PlayFabErrorCallback => ").Append(error.ErrorMessage).Append("\r\n");
        if (error.ErrorDetails is not null)
            foreach (var (key, texts) in error.ErrorDetails)
                sb.Append(key).Append(" => ").Append(string.Join(" | ", texts)).Append("\r\n");
        Engine.Log.Error(sb.ToString());
    }

    /// <summary>Keys whose values are secrets and never go into the log.</summary>
    private static bool IsSecret(string key)
    {
        string k = key.ToLowerInvariant();
        return k.Contains("token") || k.Contains("secret") || k.Contains("password") || k.Contains("signed_request") || k.Contains("ticket");
    }

    internal static string ToJson(IReadOnlyDictionary<string, object?> dict)
    {
        var safe = new Dictionary<string, object?>();
        foreach (var (k, v) in dict)
            if (!IsSecret(k)) safe[k] = v;
        return JsonSerializer.Serialize(safe);
    }

    /// <summary>Sets the identity as a finished login would (tests of the run and the shop).</summary>
    internal void SetIdentityForTest(bool facebook, bool playFab, string? facebookUserId = null, string? playFabUserId = null)
    {
        IsLoggedOnFacebook = facebook;
        IsLoggedOnPlayFab = playFab;
        FacebookUserId = facebookUserId;
        PlayFabUserId = playFabUserId;
    }
}
