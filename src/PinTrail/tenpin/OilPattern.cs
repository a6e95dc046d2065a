namespace PinTrail.TenPin;

/// <summary>
/// A lane's oil as a friction map: the sliding friction between ball and lane at a point, from the oil's share
/// there. Full oil gives <see cref="OilFriction"/>, a dry board <see cref="DryFriction"/>; in between the friction
/// goes linearly with the oil's share. Along the lane the oil runs to <see cref="Length"/> and thins out over the
/// last <see cref="Taper"/>; across it a profile of oil shares by board (board 1 at the right edge, 39 at the left).
/// Lane coordinates: x across in metres from the lane's centre (right positive, as the bowler sees it), z down the
/// lane in metres from the foul line.
/// </summary>
public sealed class OilPattern
{
    /// <summary>Sliding friction on fully oiled boards and on dry ones (published measurements: about 0.04 and 0.2).</summary>
    public const float OilFriction = 0.04f, DryFriction = 0.2f;

    private readonly float[] _share;

    private OilPattern(string name, float length, float taper, float[] share)
    {
        Name = name;
        Length = length;
        Taper = taper;
        _share = share;
    }

    /// <summary>The pattern's key as stored and shown ("house", "sport").</summary>
    public string Name { get; }

    /// <summary>Where the oil ends, metres from the foul line.</summary>
    public float Length { get; }

    /// <summary>Over how many metres before <see cref="Length"/> the oil thins to nothing.</summary>
    public float Taper { get; }

    /// <summary>The oil's share on board <paramref name="board"/> (1 to 39), before the taper.</summary>
    public float ShareOnBoard(int board) => _share[Math.Clamp(board, 1, Lane.Boards) - 1];

    /// <summary>
    /// A house shot: oil to <paramref name="lengthFeet"/> (40 ft by default), full on the middle boards 10 to 30 and
    /// thinning towards each gutter, so that a ball played outside meets friction and comes back.
    /// </summary>
    public static OilPattern House(float lengthFeet = 40f)
    {
        var share = new float[Lane.Boards];
        for (int b = 1; b <= Lane.Boards; b++)
        {
            int fromEdge = Math.Min(b, Lane.Boards + 1 - b); // 1 at either gutter, 20 in the middle
            share[b - 1] = fromEdge >= 10 ? 1f : 0.3f + 0.7f * (fromEdge - 1) / 9f;
        }
        return new OilPattern("house", lengthFeet * Lane.Foot, 2f * Lane.Foot, share);
    }

    /// <summary>A flat sport pattern: the same oil on every board to <paramref name="lengthFeet"/> (42 ft by default).</summary>
    public static OilPattern Sport(float lengthFeet = 42f)
    {
        var share = new float[Lane.Boards];
        Array.Fill(share, 1f);
        return new OilPattern("sport", lengthFeet * Lane.Foot, 1f * Lane.Foot, share);
    }

    /// <summary>The pattern of a stored key; an unknown one is the house shot.</summary>
    public static OilPattern Named(string? name) => name == "sport" ? Sport() : House();

    /// <summary>The oil's share at a point of the lane: 0 past the oil, and from the profile between its boards.</summary>
    public float Share(float z, float x)
    {
        if (z >= Length || z < 0) return 0f;
        // between board centres the share goes linearly, so the friction has no steps across the lane
        float b = Lane.BoardAt(x);
        int lo = (int)MathF.Floor(b);
        float f = b - lo;
        float s = ShareOnBoard(lo) * (1f - f) + ShareOnBoard(lo + 1) * f;
        float start = Length - Taper;
        if (z > start) s *= (Length - z) / Taper;
        return s;
    }

    /// <summary>The sliding friction between ball and lane at a point.</summary>
    public float Friction(float z, float x) => DryFriction - (DryFriction - OilFriction) * Share(z, x);
}
