using PinTrail.Platform.Scene;

namespace PinTrail.Platform.Ui;

public static class UiComponents
{
    /// <summary>The retained UI component types scene files may name.</summary>
    public static void Register(ComponentRegistry registry)
    {
    }
}
