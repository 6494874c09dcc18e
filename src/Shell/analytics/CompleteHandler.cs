namespace ZELSDK;

/// <summary>Called once when a deadline is reached.</summary>
public delegate void CompleteHandler(int id);
