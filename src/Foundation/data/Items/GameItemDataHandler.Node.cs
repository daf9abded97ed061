using Velmo.SaveGameSystem;

namespace GameItemSystem;

public partial class GameItemDataHandler
{
    /// <summary>Writes extra fields of the item into its inventory entry; the base writes none.</summary>
    public virtual void GameItemData_To_GameItemNode(GameItemData gameItemData, SGNode gameItemNode) { }

    /// <summary>Reads those extra fields back; the base reads none.</summary>
    public virtual void GameItemNode_To_GameItemData(SGNode gameItemNode, GameItemData gameItemData) { }
}
