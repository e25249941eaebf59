using SkiaSharp;

namespace Zabu.Engine;

/// <summary>A text resource (string tables and the like).</summary>
public sealed class TextAsset
{
    public string text { get; }
    public string name { get; }
    /// <summary>False when the file held bytes that are not UTF-8: each reads as U+FFFD in the text.</summary>
    public bool wellEncoded { get; }
    public TextAsset(string name, string text, bool wellEncoded = true) { this.name = name; this.text = text; this.wellEncoded = wellEncoded; }
}

/// <summary>A font resource: the regular face and, where shipped, a bold face.</summary>
public sealed class FontAsset
{
    public string name { get; }
    public SKTypeface regular { get; }
    public SKTypeface bold { get; }
    public FontAsset(string name, SKTypeface regular, SKTypeface? bold)
    {
        this.name = name; this.regular = regular; this.bold = bold ?? regular;
    }
}

/// <summary>A sound clip: 16-bit PCM samples, interleaved when stereo.</summary>
public sealed class AudioClip
{
    public string name { get; }
    public string? filePath { get; }
    public int sampleRate { get; }
    public int channels { get; }
    public int sampleFrames { get; }
    public float length => sampleRate == 0 ? 0 : (float)sampleFrames / sampleRate;

    public AudioClip(string name, string? filePath, int sampleRate, int channels, int sampleFrames)
    {
        this.name = name; this.filePath = filePath; this.sampleRate = sampleRate; this.channels = channels; this.sampleFrames = sampleFrames;
    }
}
