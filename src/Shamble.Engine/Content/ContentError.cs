namespace Shamble.Engine.Content;

/// <summary>One problem in a content file: which file, where in it (a JSON pointer such as
/// <c>/objects/3/components/1/VidaInicial</c>), and what was expected.</summary>
public sealed record ContentError(string File, string JsonPath, string Message)
{
    public override string ToString() => $"{File}: {(string.IsNullOrEmpty(JsonPath) ? "/" : JsonPath)}: {Message}";
}

/// <summary>A content load stopped before any object was created; <see cref="Errors"/> lists every problem found.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentError> errors)
        : base(Format(errors)) => Errors = errors;

    public ContentException(ContentError error)
        : this(new[] { error })
    {
    }

    public IReadOnlyList<ContentError> Errors { get; }

    private static string Format(IReadOnlyList<ContentError> errors) =>
        errors.Count == 1 ? errors[0].ToString() : $"{errors.Count} content errors:\n" + string.Join("\n", errors);
}

/// <summary>
/// A data class loaded from content (an animator controller, a material) that checks itself after its
/// fields were bound: each problem is a JSON pointer relative to the value and a message.
/// </summary>
public interface IValidatedContent
{
    void Validate(List<(string RelativePath, string Message)> problems);
}
