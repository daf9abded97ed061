using System.Globalization;
using Engine;
using Engine.UI;

namespace GameItemSystem;

/// <summary>Shows the held amount of one item in a text and follows the inventory's changes of that item.</summary>
public class GameItemAmountDisplayer : Component
{
    public string id = string.Empty;
    public Text? textAmount;
    public string textAmountFormat = "{0}";

    protected override void OnCreated()
    {
        InventoryDI.OnGameItemChanged.SubscribeUntilDestroy(OnGameItemChanged, SceneObject);
    }

    protected override void OnFirstRun() => UpdateText();

    private void OnGameItemChanged(OnGameItemChangedData data)
    {
        if (data.id == id) UpdateText();
    }

    private void UpdateText()
    {
        if (textAmount == null) return;
        textAmount.Value = string.Format(CultureInfo.CurrentCulture, textAmountFormat, InventoryDI.GetAmount(id));
    }
}
