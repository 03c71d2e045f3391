/*
 * Keeps the sheet's whole motion in upMoveNumber: Show and CloseButton only set a target and raise
 * isUpMove, then Update moves the sheet and, after a close, swaps the panels. Init has to run
 * before Show, because it fetches the model and fills angelAndDevilItems. A cell's place in that
 * list is also its _ID and its index in unlockItems. Cells hand their taps back through
 * SelectItem.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace AfterlifeRun;

/// <summary>
/// The collectible items sheet: it slides up from below with one cell per item; a tap on an
/// owned item selects it, saves the choice and has the play scene rebuild its wing pickups.
/// Closing slides it back down and brings the scene menu back.
/// </summary>
public sealed class AngelAndDevilPanel : UIBase
{
    public CanvasGroup _canvasGroup = null!;
    public RectTransform baseImage = null!;
    public Button closeButton = null!;
    public RectTransform itemParent = null!;
    public GameObject itemObject = null!;
    public GameDataModel gameData = null!;
    public List<AngelAndDevilItem> angelAndDevilItems = new();
    /// <summary>The dimmed screen behind the sheet; it darkens as the sheet rises.</summary>
    public Image? dimImage;

    public float upMoveNumber = -ShownY;
    public float toMoveNumber = ShownY;
    public bool isUpMove;
    /// <summary>
    /// Set while the sheet is on its way out, so that Update opens the menu on arrival instead of
    /// just stopping.
    /// </summary>
    public bool isClosePanel;

    public const float ShownY = 583.5f;
    public const float MoveSpeed = 5000f;
    const float DimAlpha = 0.55f;

    AngelAndDevilData Items => gameData.angelAndDevilData;

    public override void Init()
    {
        base.Init();
        gameData = ModelManager.GetModel<GameDataModel>();
        closeButton.onClick.AddListener(CloseButton);

        var first = itemObject.GetComponent<AngelAndDevilItem>()!;
        angelAndDevilItems.Add(first);
        first.Init(0, this);
        // The template itself is cell 0, so copies start at 1: five entries in unlockItems make
        // four copies.
        for (int n = 1; n < Items.unlockItems.Length; n++)
        {
            var copy = EngineObject.Instantiate(itemObject, itemParent.transform, false);
            copy.name = itemObject.name + " " + n;
            var item = copy.GetComponent<AngelAndDevilItem>()!;
            angelAndDevilItems.Add(item);
            item.Init(n, this);
        }
    }

    public override void Show()
    {
        base.Show();
        var owned = Items.unlockItems;
        // With no entries in unlockItems the template cell still exists; the length check shows it
        // locked.
        for (int n = 0; n < angelAndDevilItems.Count; n++)
            angelAndDevilItems[n].RefreshItem(n < owned.Length && owned[n], Items.selectItemIndex);

        upMoveNumber = -ShownY;
        toMoveNumber = ShownY;
        itemParent.anchoredPosition = Vector2.Zero;
        Place();
        isUpMove = true;
        isClosePanel = false;
        _canvasGroup.interactable = true;
    }

    protected override void Update()
    {
        if (!isUpMove) return;
        // MoveTowards stops exactly on the target, so the equality test below is reliable. The
        // full 1167 units take about 0.23 seconds.
        upMoveNumber = Mathf.MoveTowards(upMoveNumber, toMoveNumber, Time.deltaTime * MoveSpeed);
        Place();
        if (upMoveNumber != toMoveNumber) return;
        isUpMove = false;
        if (isClosePanel)
        {
            isClosePanel = false;
            UIManager.Instance.OpenUI(PanelName.MainScenePanel);
            UIManager.Instance.CloseUI(PanelName.AngelAndDevilPanel);
        }
    }

    void Place()
    {
        baseImage.anchoredPosition = new Vector2(0, upMoveNumber);
        // Alpha follows height: 0 at -583.5, 0.275 at 0 and 0.55 at 583.5.
        if (dimImage != null) dimImage.color = dimImage.color.WithAlpha(DimAlpha * Mathf.Clamp01((upMoveNumber + ShownY) / (2 * ShownY)));
    }

    public void CloseButton()
    {
        _canvasGroup.interactable = false;
        // The slide starts from the current height, so closing during the rise simply turns the
        // sheet round.
        toMoveNumber = -ShownY;
        isUpMove = true;
        isClosePanel = true;
        VibrateClassScript.instance?.Haptic(HapticTypes.Selection);
    }

    public void SelectItem(int _ID)
    {
        if (_ID == Items.selectItemIndex || _ID < 0 || _ID >= Items.unlockItems.Length || !Items.unlockItems[_ID]) return;
        int previous = Items.selectItemIndex;
        // The stored index may match no cell, so it is checked before use.
        if (previous >= 0 && previous < angelAndDevilItems.Count) angelAndDevilItems[previous].SetSelectItemActive(false);
        Items.selectItemIndex = _ID;
        angelAndDevilItems[_ID].SetSelectItemActive(true);
        // Sent after the index changes, so a listener reading it gets the new choice.
        MsgManager.Invoke(MsgManagerType.RefreshWingsItem, null);
        Items.SaveData();
    }
}
