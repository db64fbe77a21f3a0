/*
 * Shows the model and portrait of one hen kind and opens the window over them. ShowWindow does the
 * work: it hides the models kept from earlier calls, reuses or fetches the one asked for, stores
 * its Animator and only then opens the window. OnOpen relies on that order, because it starts the
 * idle animation on the stored Animator.
 */
using System.Globalization;
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>Presents a newly obtained hen: her model idling on a stage, her portrait, and an OK button.</summary>
public sealed class NewChickenWindow : BaseWindowWrapper<NewChickenWindow>
{
    public const string StagePath = "Root/AnimalModel";
    public const string OKPath = "Root/btnOK";
    public const string PortraitPath = "Root/imgHen";
    public const int UILayer = 5;

    public Transform? animalModelParent;
    public UiButton? btnOK;
    public UiImage? imgHen;
    public Animator? animChicken;
    /// <summary>
    /// Models fetched so far, all children of the stage; ShowWindow leaves at most the requested
    /// kind visible.
    /// </summary>
    public readonly List<Transform> chickenList = new();


    public override void InitCtrl()
    {
        animalModelParent = Transform.Find(StagePath);
        btnOK = Util.GetChildControl<UiButton>(GameObject, OKPath);
        imgHen = Util.GetChildControl<UiImage>(GameObject, PortraitPath);
    }

    /// <summary>Shows the hen of that kind (one model per kind, made once and then reused) and opens the window.</summary>
    public void ShowWindow(int productID)
    {
        string name = "Chicken_" + productID.ToString(CultureInfo.InvariantCulture);
        Transform? match = null;
        for (int i = 0; i < chickenList.Count; i++)
        {
            var model = chickenList[i];
            // The object's name is the cache key: kind 3 is found as "Chicken_3(Clone)". Renaming
            // a model would make the next call fetch another.
            bool show = model.GameObject.Name == name + "(Clone)";
            Util.SetExpandActive(model, show);
            if (show) match = model;
        }
        if (match is null && animalModelParent is not null)
        {
            var go = ObjectPool.Instance.Get("Animal", name, animalModelParent, false);
            if (go is not null)
            {
                var t = go.Transform;
                t.SetParent(animalModelParent, false);
                // The stage child named "Chicken" marks where the model stands; without it the
                // model sits at the stage's origin, unrotated.
                var place = animalModelParent.Find("Chicken");
                t.LocalPosition = place?.LocalPosition ?? Vector3.Zero;
                t.LocalRotation = place?.LocalRotation ?? Quaternion.Identity;
                t.LocalScale = Vector3.One;
                SetLayer(t, UILayer);
                // The Animator is looked for on the first child of the first child; both counts
                // are checked first because a model may lack either level.
                animChicken = t.ChildCount > 0 && t.GetChild(0).ChildCount > 0 ? t.GetChild(0).GetChild(0).GameObject.GetComponent<Animator>() : null;
                chickenList.Add(t);
            }
        }
        else if (match is not null)
        {
            animChicken = match.ChildCount > 0 && match.GetChild(0).ChildCount > 0 ? match.GetChild(0).GetChild(0).GameObject.GetComponent<Animator>() : null;
        }
        // The portrait number is padded to two digits, unlike the model name: kind 3 gives "ji03".
        Util.SetSprite(imgHen, "ji" + productID.ToString("00", CultureInfo.InvariantCulture), "UI", false);
        WindowMgr.Instance.OpenWindow<NewChickenWindow>();
    }

    public override void OnOpen() => animChicken?.SetBool("IsIdle", true);

    public override void InitMsg() => listeners.On(btnOK, OnOKClick);

    public override UiButton? DefaultFocus() => btnOK;

    protected override UiButton? BackButton => btnOK;


    public void OnOKClick() => CloseWindow();

    private static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
