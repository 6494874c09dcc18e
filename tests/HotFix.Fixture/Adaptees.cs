/*
 * Holds a hand-written protobuf message and a few small classes with one trait each, such as a
 * Dispose method without IDisposable, a MemoryStream base or a constructor with a visible effect.
 * The message's MergeFrom, WriteTo and CalculateSize must agree on the tag and on leaving out
 * empty text.
 */
using Google.Protobuf;

namespace HotFix_Fixture;

/// <summary>A message written by hand, as hot-fix code would: one string field.</summary>
public sealed class NoteMessage
{
    public string Text { get; set; } = string.Empty;

    public void MergeFrom(CodedInputStream input)
    {
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            // Tag 10 is field 1 with the length-delimited wire type: 1 << 3 | 2. Other fields are
            // skipped, and ReadTag returns 0 at the end of the input.
            if (tag == 10)
                Text = input.ReadString();
            else
                input.SkipLastField();
        }
    }

    public void WriteTo(CodedOutputStream output)
    {
        if (Text.Length == 0)
            return;
        output.WriteRawTag(10);
        output.WriteString(Text);
    }

    /// <summary>
    /// One byte for the tag, then the length prefix and the text: "abc" gives 1 + 4 = 5.
    /// </summary>
    public int CalculateSize() => Text.Length == 0 ? 0 : 1 + CodedOutputStream.ComputeStringSize(Text);
}

public sealed class Resource
{
    public int DisposeCount { get; private set; }

    public void Dispose() => DisposeCount++;

    public override string ToString() => "resource " + DisposeCount;
}

public sealed class Plain
{
}

public sealed class Comparable : IComparable
{
    public int CompareTo(object? obj) => 0;
}

public sealed class StreamBased : MemoryStream
{
}

public sealed class FixtureError : Exception
{
}

public sealed class Row
{
    public Row()
    {
        Created = true;
    }

    public bool Created { get; }
}
