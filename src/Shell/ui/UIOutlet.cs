using Velk.Engine;

/// <summary>A window's table of named references; the hot-fix code looks entries up by name.</summary>
public class UIOutlet : Behaviour
{
    public List<OutletInfo> OutletInfos = new();

    [Serializable]
    public class OutletInfo
    {
        public string Name = string.Empty;

        /// <summary>The component type the hot-fix code takes <see cref="Object"/> as.</summary>
        public string ComponentType = string.Empty;

        public EngineObject? Object;
    }
}
