/*
 * Turns a list of name and transform pairs into a dictionary on the first lookup, which both the
 * node and the component lookups then read.
 */
using Velk.Engine;

/// <summary>A model's table of named nodes.</summary>
public class ModelOutlet : Behaviour
{
    public List<ModelOutletInfo> OutletInfos = new();

    public Dictionary<string, Transform>? m_dicOutletInfo;

    /// <summary>Built from <see cref="OutletInfos"/> on first use; entries added later are not seen.</summary>
    public Dictionary<string, Transform> dicOutletInfo
    {
        get
        {
            if (m_dicOutletInfo is null)
            {
                var dic = new Dictionary<string, Transform>(OutletInfos.Count, StringComparer.Ordinal);
                foreach (ModelOutletInfo info in OutletInfos)
                    dic.Add(info.NodeName, info.transform!);
                // Assigned only once complete: a duplicate NodeName makes Add throw, the field
                // stays null and the next lookup builds again.
                m_dicOutletInfo = dic;
            }
            return m_dicOutletInfo;
        }
    }

    /// <summary>
    /// Case matters; an unlisted name gives null, and so does an entry whose transform was left
    /// unset.
    /// </summary>
    public Transform? GetNode(string name) => dicOutletInfo.TryGetValue(name, out Transform? node) ? node : null;

    public T? GetComponent<T>(string name) where T : class
    {
        Transform? node = GetNode(name);
        return node != null ? node.GetComponent<T>() : null;
    }

    [Serializable]
    public class ModelOutletInfo
    {
        public string NodeName = string.Empty;
        public Transform? transform;
    }
}
