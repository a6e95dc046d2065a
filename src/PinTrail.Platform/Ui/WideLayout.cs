using System.Numerics;

namespace PinTrail.Platform.Ui;

/// <summary>
/// A second arrangement of a canvas for screens wider than tall: another reference size and other places for some
/// of its elements (paths under the canvas, canvas units from its centre, y up, and a scale for the element and its
/// text). A screen drawn partly with the
/// immediate-mode GUI (the statistics, the leaderboards) lays its own drawing out on the same reference, so that
/// both parts share one frame; on a portrait screen the canvas is put back exactly as authored.
/// </summary>
public sealed class WideLayout
{
    private readonly Canvas _canvas;
    private readonly float _width, _height;
    private readonly (Scene.Transform Element, Vector3 Authored, Vector3 AuthoredScale, Vector2 Wide, float WideScale)[] _places;
    private readonly float _authoredWidth, _authoredHeight;

    public WideLayout(Canvas canvas, float width, float height, IReadOnlyDictionary<string, (Vector2 At, float Scale)> places)
    {
        _canvas = canvas;
        (_width, _height) = (width, height);
        (_authoredWidth, _authoredHeight) = (canvas.ReferenceWidth, canvas.ReferenceHeight);
        var root = canvas.GameObject.Transform;
        _places = places.Select(p =>
        {
            var t = root.Find(p.Key) ?? throw new ArgumentException($"the canvas \"{canvas.GameObject.Name}\" has no element \"{p.Key}\"", nameof(places));
            return (t, t.LocalPosition, t.LocalScale, p.Value.At, p.Value.Scale);
        }).ToArray();
    }

    /// <summary>Lays the canvas out for the screen's shape now.</summary>
    public void Apply(bool wide)
    {
        _canvas.ReferenceWidth = wide ? _width : _authoredWidth;
        _canvas.ReferenceHeight = wide ? _height : _authoredHeight;
        foreach (var (element, authored, authoredScale, at, scale) in _places)
        {
            element.LocalPosition = wide ? new Vector3(at.X, at.Y, authored.Z) : authored;
            element.LocalScale = wide ? authoredScale * scale : authoredScale;
        }
    }
}
