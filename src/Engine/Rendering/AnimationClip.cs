/*
 * Holds the frames and rate that Animator turns into a frame index; the constructor refuses an
 * empty list because looping playback takes a modulo by the frame count.
 */
namespace Flipside.Engine.Rendering;

/// <summary>A named sequence of sprite frames played at a frame rate.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, IReadOnlyList<Sprite> frames, float framesPerSecond = 10f, bool loop = true)
    {
        if (frames.Count == 0) throw new ArgumentException("an animation needs at least one frame", nameof(frames));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(framesPerSecond);
        Name = name;
        Frames = frames;
        FramesPerSecond = framesPerSecond;
        Loop = loop;
    }

    public string Name { get; }
    public IReadOnlyList<Sprite> Frames { get; }
    public float FramesPerSecond { get; }
    public bool Loop { get; }
    /// <summary>
    /// Seconds for one pass at normal speed: 8 frames at 10 per second last 0.8.
    /// </summary>
    public float Length => Frames.Count / FramesPerSecond;
}
