namespace Miravex.ExperienceScene;

public partial class ExperienceDataInterfaceManager
{
    /// <summary>Makes every renderer of a model, template object or surface plane on the product layers a selectable, editable part.</summary>
    public void SetUpModelParentAllObjData(AllObjectData parentTransformAllObjectData) =>
        ModelPartsSetUp.SetUpModelParent(parentTransformAllObjectData, ProductObjectLayerMask);
}
