namespace Velk.Engine;

/// <summary>Called when a track entry starts, ends, completes or is interrupted.</summary>
public delegate void TrackEntryDelegate(TrackEntry trackEntry);
