namespace Velk.Engine;

/// <summary>Called when a track entry passes one of its animation's events.</summary>
public delegate void TrackEntryEventDelegate(TrackEntry trackEntry, AnimEvent e);
