using System.Numerics;
using Flipside.Engine.Audio;
using Flipside.Engine.Core;
using Flipside.Engine.Physics;
using Flipside.Engine.Rendering;
using Flipside.Game.Run;
using Flipside.Game.State;

namespace Flipside.Game.Player;

/// <summary>
/// The player's character. Its parts sit in one file each: set-up and the flip here; the
/// contacts, the shield and potion, and the knife beside it.
/// </summary>
public sealed partial class PlayerController : Behaviour
{
    /// <summary>1 while a shield is up; hazards read it every frame to choose their tags.</summary>
    public static int sheildcontroller
    {
        get => GameSession.Current.Run.Shield;
        set => GameSession.Current.Run.Shield = value;
    }

    /// <summary>Set when a shield goes down, consumed at the player's next physics step.</summary>
    public static bool turnover
    {
        get => GameSession.Current.Run.ShieldDropped;
        set => GameSession.Current.Run.ShieldDropped = value;
    }

    public PlayerShield? obj;
    public AudioSource? coin;
    /// <summary>Sounds of a throw, a fatal hit, a shield going up, a potion drunk and the end-of-run panel.</summary>
    public AudioSource? knifeSound, hitSound, shieldSound, potionSound, gameOverSound;
    public int counter;
    public GameObject? dor;
    public GameObject? attack;
    public GameObject? sheild;
    public GameObject? sheildbutton;
    public GameObject? potionbutton;
    public BoxCollider2D? boxCol;
    public int count;
    public int check;
    public Animator? animator;
    public Body2D? rgdbd;
    public SpriteRenderer? sprite;
    public int potcount;
    public Sprite? girlsprite;
    public Sprite? fursprite;
    public Sprite? pinkgirlsprite;
    public Sprite? darkgirlsprite;
    public Sprite? blacksprite;
    public Template? knife;

    public override void OnStart()
    {
        // A run left while a shield was up must not make this run's hazards harmless.
        sheildcontroller = 0;
        turnover = false;
        runended = false;
        potcount = 0;
        StartRoutine(potionss());
        Engine.Time.TargetFrameRate = 300;

        boxCol = GetComponent<BoxCollider2D>();
        GamePlayManager.livessss = 0;
        animator = GetComponent<Animator>();
        rgdbd = GetComponent<Body2D>();
        sprite = GetComponent<SpriteRenderer>();

        var res = Engine.Resources;
        girlsprite = res.Load<Sprite>("symbal1");
        fursprite = res.Load<Sprite>("character-Furr");
        pinkgirlsprite = res.Load<Sprite>("symbal2");
        darkgirlsprite = res.Load<Sprite>("symbal3");
        blacksprite = res.Load<Sprite>("black-character");

        if (sprite is not null) sprite.FlipY = false;

        if (Gamecontroller.player2 == 1) Dress(fursprite, "fur", null, null);
        if (Gamecontroller.player1 == 1) Dress(blacksprite, "Black", null, "player 1");
        if (Gamecontroller.player3 == 1) Dress(girlsprite, "symbalwhitegirl", CharacterCollider, "girl");
        if (Gamecontroller.selectpinkgirl == 1) Dress(pinkgirlsprite, "symbalpinkgirl", CharacterCollider, "pink girl");
        if (Gamecontroller.selectdarkgirl == 1) Dress(darkgirlsprite, "symbaldarkgirl", CharacterCollider, "dark girl");
    }

    private static readonly Vector2 CharacterCollider = new(0.7f, 1.8f);

    private void Dress(Sprite? look, string state, Vector2? colliderSize, string? logLine)
    {
        if (sprite is not null) sprite.Sprite = look;
        animator?.Play(state);
        if (colliderSize is { } size && boxCol is not null) boxCol.Size = size;
        if (logLine is not null) Engine.Log.Debug(logLine);
    }

    /// <summary>One flip: odd flips go to the ceiling, even ones back to the floor.</summary>
    public void changedirection()
    {
        counter++;
        var p = Transform.Position;
        if (counter % 2 == 1)
        {
            Transform.Position = new Vector3(p.X, -1, 0);
            if (rgdbd is not null) rgdbd.GravityScale = -1;
            if (sprite is not null) sprite.FlipY = true;
            Engine.Log.Debug("fliped seedha");
        }
        else
        {
            Transform.Position = new Vector3(p.X, 0, 0);
            if (rgdbd is not null) rgdbd.GravityScale = 1;
            if (sprite is not null) sprite.FlipY = false;
            Engine.Log.Debug("fliped ulta");
        }
    }
}
