using Flipside.Engine.Core;
using Flipside.Engine.Rendering;
using Flipside.Engine.Ui;

namespace Flipside.Game.Social;

/// <summary>One row of a leaderboard: rank box, picture, name and score.</summary>
public sealed class LeaderboardEntry : Behaviour
{
    public UiImage? userPictureImage;
    public UiImage? userPositionBox;
    public Label? userPositionText;
    public Label? userNameText;
    public Label? userScoreText;
    public Rgba golden;
    public Rgba silver;
    public Rgba bronze;

    /// <summary>Shown when the row's value is verified.</summary>
    public GameObject? verifiedMark;

    /// <summary>Under the name on the player's own row: why its best was not verified.</summary>
    public Label? reasonText;

    /// <summary>The Race control, where the row has one; shown on friends' rows and the player's own.</summary>
    public GameObject? raceButton;

    /// <summary>Whose row this is (what Watch fetches).</summary>
    public string? PlayFabId { get; private set; }

    /// <summary>The row's value (what a race of it reaches).</summary>
    public int Score { get; private set; }

    /// <summary>The run behind the row's value, as the server named it (what Watch and Race fetch); null when it named none.</summary>
    public string? RunId { get; private set; }

    public void SetPlayer(string playFabId, bool verified, int score = 0, bool raceable = false, string? runId = null)
    {
        PlayFabId = playFabId;
        Score = score;
        RunId = runId;
        verifiedMark?.SetActive(verified);
        raceButton?.SetActive(raceable);
    }

    /// <summary>Shows why the player's own best was not verified; null hides it.</summary>
    public void SetReason(string? reason)
    {
        if (reasonText is null) return;
        // One line under the name: a long reason is cut at about what the line holds.
        int fits = Math.Max(8, (int)(reasonText.Rect.Width / (reasonText.FontSize * 0.55f)));
        reasonText.Text = reason is { } r && r.Length > fits ? r[..(fits - 1)].TrimEnd() + "…" : reason ?? "";
        reasonText.GameObject.SetActive(reason is not null);
    }

    /// <summary>Races this player's best run.</summary>
    public void Race()
    {
        if (PlayFabId is not { } id) return;
        string name = userNameText?.Text is { Length: > 0 } n && n != "…" ? n : "a player";
        Game.Race.Races.Start(new Game.Race.RaceTarget(id, name, Score, RunId, FromRow: true));
    }

    /// <summary>Fetches the run behind the row's value from the server and plays it in the window.</summary>
    public void Watch()
    {
        if (PlayFabId is not { } id) return;
        string title = userNameText?.Text is { Length: > 0 } name ? name : "a player";
        RowReplay.Fetch(id, Score, RunId,
            r => GameHost.Watch(Convert.FromBase64String(r.Replay), $"{title}, {Text.Int((int)r.Distance)}"),
            e =>
            {
                Engine.Log.Info($"Replay: none to watch for {id} ({e.ErrorMessage})");
                Engine.Toasts.Show("No replay of this run", ToastPosition.Bottom, 2);
            });
    }

    public void SetUserPictureSprite(Sprite? sprite)
    {
        if (userPictureImage is not null) userPictureImage.Sprite = sprite;
    }

    public void SetUserPosition(int position)
    {
        if (userPositionText is not null) userPositionText.Text = Text.Count(position);
        if (position == 1) SetUserPositionBoxColor(golden);
        else if (position == 2) SetUserPositionBoxColor(silver);
        else if (position == 3) SetUserPositionBoxColor(bronze);
    }

    public void SetUserName(string? name)
    {
        if (userNameText is not null) userNameText.Text = name ?? "";
    }

    public void SetUserScore(string score)
    {
        if (userScoreText is not null) userScoreText.Text = score;
    }

    private void SetUserPositionBoxColor(Rgba color)
    {
        if (userPositionBox is not null) userPositionBox.Color = color;
    }
}
