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
