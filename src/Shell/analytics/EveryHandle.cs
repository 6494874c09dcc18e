namespace ZELSDK;

/// <summary>Called every period; <paramref name="time"/> is what is left to the deadline of the same id.</summary>
public delegate void EveryHandle(int id, int time);
