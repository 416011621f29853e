using System.Globalization;
using Backroads.Engine.Core;

namespace Backroads.Engine.Rendering;

/// <summary>Shows the frame rate in a screen corner, averaged over half a second of real time.</summary>
public sealed class FrameRateOverlay : Component
{
    public int X = 10;
    public int Y = 10;
    public int FontSize = 20;
    public Color TextColor = Color.White;
    /// <summary>How often the shown number is refreshed, in seconds of real time.</summary>
    public float RefreshInterval = 0.5f;

    readonly char[] _buffer = new char[32];
    int _length;
    int _frames;
    float _elapsed;

    /// <summary>The frame rate last shown.</summary>
    public float FramesPerSecond { get; private set; }

    /// <summary>The label as drawn.</summary>
    public ReadOnlySpan<char> Text => _buffer.AsSpan(0, _length);

    protected internal override void Start() => Format();

    protected internal override void Update()
    {
        _frames++;
        _elapsed += Time.UnscaledDeltaTime;
        if (_elapsed >= RefreshInterval && _elapsed > 0)
        {
            FramesPerSecond = _frames / _elapsed;
            _frames = 0;
            _elapsed = 0;
            Format();
        }
        DebugText.Show(Text, X, Y, FontSize, TextColor);
    }

    void Format()
    {
        var span = _buffer.AsSpan();
        "FPS: ".CopyTo(span);
        ((int)MathF.Round(FramesPerSecond)).TryFormat(span[5..], out var written, default, CultureInfo.InvariantCulture);
        _length = 5 + written;
    }
}
