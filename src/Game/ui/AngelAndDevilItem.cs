using Engine;
using Engine.UI;

namespace AfterlifeRun;

/// <summary>One collectible item's cell: its angel and devil pictures when owned, a lock when not, a green frame when selected.</summary>
public sealed class AngelAndDevilItem : Behaviour
{
    public Button selectItemButton = null!;
    public Image selectImage = null!;
    public Image angelImage = null!;
    public Image devilImage = null!;
    public GameObject lockTextObjhect = null!;
    /// <summary>"IN USE" under the pictures of the selected item.</summary>
    public GameObject? selectedLabel;
    public int _ID;
    public bool isUnlock;
    public AngelAndDevilPanel angelAndDevilPanel = null!;

    public static readonly Color SelectedColor = new(0, 1, 0, 1);
    public static readonly Color NormalColor = new(1, 1, 1, 1);

    public void Init(int _ID, AngelAndDevilPanel angelAndDevilPanel)
    {
        // A cell copied from a bound one carries the original's listener along.
        selectItemButton.onClick.RemoveAllListeners();
        selectItemButton.onClick.AddListener(SelectItemButton);
        this.angelAndDevilPanel = angelAndDevilPanel;
        this._ID = _ID;
        angelImage.sprite = ResourcesManager.Load<Sprite>(ResourcesType.Sprite, "Angel_" + _ID);
        devilImage.sprite = ResourcesManager.Load<Sprite>(ResourcesType.Sprite, "Devil_" + _ID);
    }

    public void RefreshItem(bool isUnlock, float selectID)
    {
        this.isUnlock = isUnlock;
        angelImage.gameObject.SetActive(isUnlock);
        devilImage.gameObject.SetActive(isUnlock);
        lockTextObjhect.SetActive(!isUnlock);
        SetSelectItemActive(isUnlock && selectID == _ID);
    }

    public void SetSelectItemActive(bool value)
    {
        selectImage.color = value ? SelectedColor : NormalColor;
        selectedLabel?.SetActive(value);
    }

    public void SelectItemButton()
    {
        angelAndDevilPanel.SelectItem(_ID);
        VibrateClassScript.instance?.Haptic(HapticTypes.Selection);
    }
}
