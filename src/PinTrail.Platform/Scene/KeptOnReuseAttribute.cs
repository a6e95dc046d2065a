namespace PinTrail.Platform.Scene;

/// <summary>
/// A field the engine leaves as it is when it hands out a destroyed object again as a new instance of its template:
/// a cache of the engine's own that checks itself against the other fields, holding nothing game code could see.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class KeptOnReuseAttribute : Attribute;
