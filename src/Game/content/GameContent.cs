using Flipside.Engine.Core;
using Flipside.Engine.Rendering;

namespace Flipside.Game.Content;

/// <summary>
/// Makes all of the game's art and sound and registers it. Everything is drawn by code into one
/// atlas texture (so a frame is drawn from a single texture) and every run of this gives the same
/// pixels and samples. The names are those of <see cref="ContentNames"/>.
/// </summary>
public static class GameContent
{
    /// <summary>Width of the atlas texture in pixels.</summary>
    public const int AtlasWidth = 1024;

    /// <summary>
    /// Builds the atlas, its sprites and animations, and the sounds, and registers each: the
    /// texture as <see cref="ContentNames.Atlas"/>, sprites as <see cref="Sprite"/>, animations as
    /// <see cref="AnimationClip"/>, sounds as <see cref="Flipside.Engine.Audio.AudioClip"/>.
    /// </summary>
    public static void RegisterAll(ResourceRegistry r)
    {
        ArgumentNullException.ThrowIfNull(r);
        // Sound and pictures share nothing, so they are made side by side; each is deterministic.
        var sounds = Task.Run(() => Sounds.All().ToList());
        var music = Task.Run(Music.Build);
        var (texture, sprites, clips) = BuildArt();
        r.Register(ContentNames.Atlas, texture);
        foreach (var (name, sprite) in sprites.OrderBy(kv => kv.Key, StringComparer.Ordinal)) r.Register(name, sprite);
        foreach (var clip in clips) r.Register(clip.Name, clip);
        foreach (var sound in sounds.GetAwaiter().GetResult()) r.Register(sound.Name, sound);
        r.Register(ContentNames.MusicLoop, music.GetAwaiter().GetResult());
    }

    /// <summary>Draws and packs every picture: the atlas, its sprites by name, and the animations.</summary>
    internal static (Texture Texture, Dictionary<string, Sprite> Sprites, List<AnimationClip> Clips) BuildArt()
    {
        var atlas = new AtlasBuilder();
        Characters.AddTo(atlas);
        Shields.AddTo(atlas);
        Hazards.AddTo(atlas);
        Corridor.AddTo(atlas);
        Backdrops.AddTo(atlas);
        UiArt.AddTo(atlas);
        var (texture, sprites) = atlas.Build(AtlasWidth, ContentNames.Atlas);
        var clips = new List<AnimationClip>();
        foreach (var (name, frames, fps, loop) in atlas.Animations)
            clips.Add(new AnimationClip(name, frames.Select(f => sprites[f]).ToArray(), fps, loop));
        return (texture, sprites, clips);
    }
}
