namespace ZELSDK;

/// <summary>How a property's value is read and written: as an int, a string, or any other object.</summary>
internal enum RecordPropertyKind
{
    Int,
    String,
    Other,
}
