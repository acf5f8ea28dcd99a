using Flipside.Engine.Rendering;

namespace Flipside.Game.Content;

/// <summary>
/// What makes one runner look like itself: its head-and-body grid with its colours, the
/// colours its shared limbs take, and the tint of its shield bubble.
/// </summary>
internal sealed record CharacterLook(
    string SpriteName,
    string RunClipName,
    string ThrowName,
    string ShieldClipName,
    string CardName,
    string[] Upper,
    Dictionary<char, Rgba> Palette,
    Rgba Outline,
    Rgba ShieldTint,
    Rgba CardTop,
    Rgba CardBottom);
