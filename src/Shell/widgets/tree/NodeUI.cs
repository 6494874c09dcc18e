using System.Numerics;
using Velk.Engine;

namespace TreeMenuSpace;

/// <summary>
/// One row of a tree menu: its node's text, indented by depth, and an expand button that shows
/// only for nodes with children. The expand button's click calls <see cref="OnClickBtn"/>; a
/// button on the row itself calls <see cref="OnClickSelf"/>.
/// </summary>
public class NodeUI : Behaviour
{
    private const int SelectableDepth = 3;

    public NodeData? Data;
    public Button? btnArrow;
    public Text? textName;
    public RectTransform? rectTransform;
    public Action<NodeUI>? BtnOnClick;
    public Action<NodeUI>? ClickSelf;

    protected override void Awake()
    {
        rectTransform ??= Transform as RectTransform;
        btnArrow?.OnClick.AddListener(OnClickBtn);
        GetComponent<Button>()?.OnClick.AddListener(OnClickSelf);
    }

    public void SetData(NodeData node)
    {
        Data = node;
        if (textName != null)
            textName.Value = node.Name;
        if (rectTransform != null)
            rectTransform.AnchoredPosition = new Vector2(node.LevelX * 10, 0);
        btnArrow?.SceneObject.SetActive(node.NodeDatas.Count > 0);
        SetArrowBtnState(node.NodeIsOpen);
    }

    /// <summary>Rows stack downwards by row number; a row of a collapsed branch lands far above the list.</summary>
    public void SetPos()
    {
        if (Data is null || rectTransform == null)
            return;
        rectTransform.AnchoredPosition = new Vector2(rectTransform.AnchoredPosition.X, -(Data.widthPos * Data.LevelY));
    }

    public void Select(bool selected)
    {
        if (textName != null)
            textName.Color = selected ? Color.Red : Color.Black;
    }

    /// <summary>The arrow points down when open and turns a quarter when closed.</summary>
    public void SetArrowBtnState(bool open)
    {
        if (btnArrow != null)
            btnArrow.Transform.LocalEulerAngles = new Vector3(0, 0, open ? 0 : 90);
    }

    public void OnClickBtn()
    {
        BtnOnClick?.Invoke(this);
        if (Data is not null)
            SetArrowBtnState(Data.NodeIsOpen);
    }

    /// <summary>Only rows three levels deep or more can be selected.</summary>
    public void OnClickSelf()
    {
        if (Data is null || Data.LevelX < SelectableDepth)
            return;
        ClickSelf?.Invoke(this);
        EngineLog.Info(Data.id.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void DestroyItem()
    {
        Data = null;
        BtnOnClick = null;
        ClickSelf = null;
        Destroy(SceneObject);
    }
}
