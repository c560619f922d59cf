using System.Buffers;
using System.Text.Unicode;

namespace Shamble.Engine.Content;

/// <summary>Content files are UTF-8; a file that is not is refused whole, before any text of it is read.</summary>
public static class ContentEncoding
{
    /// <summary>Why <paramref name="bytes"/> is not valid UTF-8 (naming the line and the byte), or null.</summary>
    public static string? Utf8Problem(ReadOnlySpan<byte> bytes)
    {
        if (Utf8.IsValid(bytes))
        {
            return null;
        }

        Span<char> buffer = stackalloc char[512];
        var at = 0;
        while (at < bytes.Length)
        {
            var status = Utf8.ToUtf16(bytes[at..], buffer, out var read, out _, replaceInvalidSequences: false);
            if (status is OperationStatus.InvalidData or OperationStatus.NeedMoreData)
            {
                at += read;
                break;
            }

            at += read;
        }

        var line = bytes[..Math.Min(at, bytes.Length)].Count((byte)'\n') + 1;
        return $"not valid UTF-8 at line {line} (byte {at}); content files are UTF-8 text";
    }
}
