using System.Collections.Generic;
using System.Numerics;
using Engine;
using Engine.UI;

namespace SampleGame;

/// <summary>
/// A second arrangement of a canvas for windows wider than high (a desktop window, a phone held sideways): the
/// canvas takes a landscape design size, so short windows are not scaled down to a portrait design, and the listed
/// objects take their wide rectangles. On taller windows the template's own arrangement stands.
/// </summary>
public sealed class WideLayout : Component
{
    public float DesignWidth = 1334f;
    public float DesignHeight = 750f;
    public List<WidePlacement> Placements = new();

    private readonly List<(AnchoredRect Rect, WidePlacement Tall, WidePlacement Wide)> _targets = new();
    private UICanvas? _canvas;
    private float _tallWidth, _tallHeight;
    private bool? _wide;

    /// <summary>Whether the wide arrangement is in place.</summary>
    public bool IsWide => _wide == true;

    protected override void OnCreated()
    {
        _canvas = Owner.Get<UICanvas>();
        if (_canvas != null) (_tallWidth, _tallHeight) = (_canvas.DesignWidth, _canvas.DesignHeight);
        foreach (var wide in Placements)
        {
            var rect = Owner.FindChild(wide.Path)?.Get<AnchoredRect>();
            if (rect == null)
            {
                TovDebug.LogError("WideLayout on \"" + Owner.Name + "\": no rectangle at \"" + wide.Path + "\"");
                continue;
            }
            _targets.Add((rect, WidePlacement.Of(rect), wide));
        }
        Apply();
    }

    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        int w = ScreenInfo.Width, h = ScreenInfo.Height;
        if (w <= 0 || h <= 0) return;
        bool wide = w > h;
        if (wide == _wide) return;
        _wide = wide;
        if (_canvas != null)
        {
            _canvas.DesignWidth = wide ? DesignWidth : _tallWidth;
            _canvas.DesignHeight = wide ? DesignHeight : _tallHeight;
        }
        foreach (var (rect, tall, wideRect) in _targets) (wide ? wideRect : tall).PutOn(rect);
    }
}

/// <summary>Where an object of a <see cref="WideLayout"/> goes on wide windows: its path below the canvas and its rectangle.</summary>
public sealed class WidePlacement
{
    public string Path = "";
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 Size = new(100f, 100f);

    internal static WidePlacement Of(AnchoredRect rect) => new()
    {
        AnchorMin = rect.AnchorMin, AnchorMax = rect.AnchorMax, Pivot = rect.Pivot, AnchoredPosition = rect.AnchoredPosition, Size = rect.Size,
    };

    internal void PutOn(AnchoredRect rect) => rect.Set(AnchorMin, AnchorMax, Pivot, AnchoredPosition, Size);
}
