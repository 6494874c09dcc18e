namespace ZELSDK;

/// <summary>A periodic wall-clock handler: gathers time in its family's unit and fires every <see cref="maxTime"/>.</summary>
public sealed class EveryHandleData
{
    public EveryHandle handle;
    public int maxTime;
    public float curTime;

    public EveryHandleData(EveryHandle handle, int maxTime)
    {
        this.handle = handle;
        this.maxTime = maxTime;
    }

    public void Call(int id, int time, float addTime)
    {
        curTime += addTime;
        if (curTime >= maxTime)
        {
            handle(id, time);
            curTime = 0;
        }
    }
}
