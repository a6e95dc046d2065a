namespace PinTrail.Platform.Rendering;

/// <summary>
/// A renderer that can watch the texts it draws: those wider or taller than their box and those with characters no
/// face has a glyph for. The window's renderer does; the headless host draws no texts, so it has nothing to tell.
/// </summary>
public interface ITextCheck
{
    bool CheckText { get; set; }

    /// <summary>What was found since the last <see cref="ClearTextProblems"/>, each once.</summary>
    IReadOnlyCollection<string> TextProblems { get; }

    /// <summary>How many different texts were drawn while checking.</summary>
    int TextsChecked { get; }

    void ClearTextProblems();

    /// <summary>Saves the next frame drawn as a PNG at <paramref name="path"/>.</summary>
    void SaveNextFrame(string path);
}
