using Velk.Engine;

/// <summary>Keeps its object facing a target (the main camera, with <see cref="IsLootAtMain"/>).</summary>
public class LookAtCamera : Behaviour
{
    public Transform? target;
    public bool IsLootAtMain;

    protected override void Awake()
    {
        if (IsLootAtMain)
            target = Camera.Main?.Transform;
    }

    protected override void Update()
    {
        if (target != null)
            Transform.LookAt(target);
    }
}
