namespace Shamble.Engine.Core;

/// <summary>
/// Writes a designer's text to the debug log when an event hook or a button calls it, for tracing content:
/// bind <see cref="Write()"/> to write <see cref="Text"/>, or <see cref="Write(string)"/> with the text as the
/// binding's argument. It writes exactly the text given, nothing added.
/// </summary>
public sealed class LogWriter : Component
{
    /// <summary>What <see cref="Write()"/> writes.</summary>
    public string Text = string.Empty;

    public void Write() => Host.Log.Log(Text);

    public void Write(string text) => Host.Log.Log(text ?? string.Empty);
}
