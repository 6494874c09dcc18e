namespace Velk;

/// <summary>Runs queued actions once per frame, on the main thread.</summary>
public class MainThreadMgr : BaseMgr<MainThreadMgr>
{
    public readonly List<Action> delegates = new();

    public void Invoke(Action _delegate) => delegates.Add(_delegate);

    /// <summary>
    /// Runs every queued action, including those queued by an action during the walk, then
    /// clears the queue. A throwing action is logged and the walk goes on, so one bad action
    /// neither blocks the others nor stays queued to fail again every frame.
    /// </summary>
    public void Execute()
    {
        if (delegates.Count == 0)
            return;
        for (int i = 0; i < delegates.Count; i++)
        {
            try
            {
                delegates[i]();
            }
            catch (Exception ex)
            {
                Velk.Engine.EngineLog.Exception(ex);
            }
        }
        delegates.Clear();
    }

    protected override void Update() => Execute();
}
