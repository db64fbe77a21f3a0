using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// The root of one world's scene: finds its nests and areas by node name, pairs the nests with their records,
/// and answers what the workers and the play session ask about the scene. Built once per world and kept.
/// </summary>
public sealed class WorldView : Component
{
    public const string HRAreaType = "HRAreaView";
    public const string ManagerAreaType = "ManagerAreaView";
    public const string GateType = "WorldChangeArea";

    public int worldID;
    public WorldInfo? worldInfo;

    /// <summary>The nests: the children of "Nests", in child order.</summary>
    public readonly List<NestView> nestViewList = new();

    public SaleAreaView? saleArea;
    public IWorldAreaView? hrArea;
    public IWorldAreaView? managerArea;
    public IWorldGateView? nextWorld;
    public IWorldGateView? preWorld;

    public void Init(int _worldID)
    {
        worldID = _worldID;
        _roomForEggs = -1;
        worldInfo = WorldMgr.Instance.GetInfo(worldID);
        if (nestViewList.Count == 0) Build();
        nextWorld?.Init(worldID + 1);
        preWorld?.Init(worldID - 1);
        GameObject.SetActive(true);
        if (pads.Count == 0) FindPads();
        for (int i = 0; i < pads.Count; i++) Runtime.Ui.KeepUncovered(pads[i], OwnerOf(pads[i].Transform));
    }

    /// <summary>What a pad belongs to (its nest, area or gate): the ancestor standing in the farm, among the nests or among the gates.</summary>
    private Transform OwnerOf(Transform pad)
    {
        var p = pad;
        while (p.Parent is { } up && up != Transform && up.GameObject.Name is not ("Nests" or "NewScene")) p = up;
        return p;
    }

    /// <summary>The drawn pads (the white rim round each pad's fill), which a card slid in from the window's edge gives way to.</summary>
    public readonly List<MeshRenderer> pads = new();

    private void FindPads()
    {
        var all = new List<MeshRenderer>();
        GameObject.GetComponentsInChildren(all, true);
        foreach (var r in all)
            if (r.GameObject.Name == "Rim" && r.Transform.Parent?.Find("Fill") is not null) pads.Add(r);
    }

    private void Build()
    {
        var t = Transform;
        var nests = t.Find("Nests");
        if (nests is not null)
        {
            for (int i = 0; i < nests.ChildCount; i++)
            {
                var view = nests.GetChild(i).GameObject.GetOrAddComponent<NestView>();
                view.Init(worldID);
                nestViewList.Add(view);
            }
        }
        // The k-th nest node shows nest k + 1; records beyond the nodes have no view.
        var group = NestMgr.Instance.GetGroup(worldID);
        if (group is not null)
        {
            for (int k = 0; k < nestViewList.Count; k++)
            {
                var info = group.GetInfo(k + 1);
                if (info is not null) nestViewList[k].SetData(info);
            }
        }

        saleArea = t.Find("SaleArea")?.GameObject.GetOrAddComponent<SaleAreaView>();
        saleArea?.Init(worldID);
        hrArea = FindArea("HRArea", HRAreaType);
        hrArea?.Init(worldID);
        managerArea = FindArea("ManagerArea", ManagerAreaType);
        managerArea?.Init(worldID);
        nextWorld = FindGate("NewScene/NextWorld");
        preWorld = FindGate("NewScene/PreWorld");
    }

    // The worker house, the windmill and the gates come with their own parts of the game; until their
    // components exist the nodes stay plain, and their pads, which would take nothing, are not shown.
    private IWorldAreaView? FindArea(string path, string typeName)
    {
        var node = Transform.Find(path);
        var type = ComponentHooks.FindType<IWorldAreaView>(typeName);
        var view = node is null || type is null ? null : ComponentHooks.GetOrAdd(node.GameObject, type) as IWorldAreaView;
        if (view is null) HideIdlePad(node, AreaPadPath);
        return view;
    }

    private IWorldGateView? FindGate(string path)
    {
        var node = Transform.Find(path);
        var type = ComponentHooks.FindType<IWorldGateView>(GateType);
        var view = node is null || type is null ? null : ComponentHooks.GetOrAdd(node.GameObject, type) as IWorldGateView;
        if (view is null) HideIdlePad(node, GatePadPath);
        return view;
    }

    public const string AreaPadPath = "Pad";
    public const string GatePadPath = "NotUnlock/PayPad";

    private static void HideIdlePad(Transform? area, string padPath)
    {
        if (area?.Find(padPath) is { } pad) pad.GameObject.SetActive(false);
    }

    /// <summary>Brings a scene up to date at the start of play: settled eggs, pads, panels, areas and gates.</summary>
    public void StartBattle()
    {
        for (int i = 0; i < nestViewList.Count; i++) nestViewList[i].Refresh(true);
        RefreshNextWorld();
        RefreshHRArea();
        RefreshManagerArea();
        nextWorld?.Refresh();
        preWorld?.Refresh();
    }

    /// <summary>Leaving the world: eggs, workers and effects go back to their pools and the scene is hidden.</summary>
    public void Recycle()
    {
        for (int i = 0; i < nestViewList.Count; i++) nestViewList[i].Recycle();
        saleArea?.Recycle();
        hrArea?.Recycle();
        managerArea?.Recycle();
        for (int i = 0; i < pads.Count; i++) Runtime.Ui.StopKeepingUncovered(pads[i]);
        GameObject.SetActive(false);
    }

    public void RefreshNest()
    {
        for (int i = 0; i < nestViewList.Count; i++) nestViewList[i].Refresh(false);
        RefreshNextWorld();
    }

    public void RefreshNest(int nestID) => GetNestView(nestID)?.Refresh(false);

    /// <summary>The gate to the next world is offered once every nest of the scene is bought.</summary>
    public void RefreshNextWorld() => nextWorld?.ShowArea(IsAllNestBought());

    /// <summary>Every nest of the scene is bought (true for a scene without nests).</summary>
    public bool IsAllNestBought()
    {
        for (int i = 0; i < nestViewList.Count; i++)
        {
            var info = nestViewList[i].nestInfo;
            if (info is not null && !info.IsUnlock()) return false;
        }
        return true;
    }

    /// <summary>
    /// The most eggs the farm can have in play at once: every bought nest's platform full (eggs in flight to it
    /// count in it), every carrier's basket full (an egg that flies off a basket into the carton has left it, and
    /// no carrier walks from the sale area to a nest in the 0.1 s of that flight) and a full carton.
    /// </summary>
    public int MostEggsInPlay()
    {
        int n = saleArea?.productPointList.Count ?? 0;
        for (int i = 0; i < nestViewList.Count; i++)
            if (nestViewList[i].nestInfo is { } info && info.IsUnlock()) n += Math.Max(0, info.capacity);
        if (PlayerMgr.HasInstance && PlayerMgr.Instance.moveProxy is { } farmer) n += Math.Max(0, farmer.capacity);
        if (hrArea is HRAreaView staff)
            for (int i = 0; i < staff.aiList.Count; i++) n += Math.Max(0, staff.aiList[i].capacity);
        return n;
    }

    private int _roomForEggs = -1;

    // Checked every frame (a few additions): the farm grows at a purchase, and the room for its eggs is made in the
    // next frame, not bit by bit as new peaks of eggs are laid and carried in play.
    protected override void Update()
    {
        int most = MostEggsInPlay();
        if (most == _roomForEggs) return;
        _roomForEggs = most;
        MakeRoomForEggs(most);
    }

    /// <summary>Room in every list an egg joins: a platform, a basket, the sale area it flies into.</summary>
    private void MakeRoomForEggs(int most)
    {
        saleArea?.Transform.EnsureChildCapacity(saleArea.Transform.ChildCount + most);
        for (int i = 0; i < nestViewList.Count; i++) nestViewList[i].MakeRoomForEggs();
        if (PlayerMgr.HasInstance) PlayerMgr.Instance.moveProxy?.MakeRoomForEggs();
        if (hrArea is HRAreaView staff)
            for (int i = 0; i < staff.aiList.Count; i++) staff.aiList[i].MakeRoomForEggs();
    }

    public void RefreshHRArea() => hrArea?.Refresh();

    public void RefreshManagerArea() => managerArea?.Refresh();

    /// <summary>A boost started or ended: the places whose factor it changes take it up (sale, nests, farmhands).</summary>
    public void ADRewardStatChange(ADRewardType type)
    {
        if (Boosts.Get(type) is not { } boost) return;
        if (boost.IncomeMul != 1f) saleArea?.CheckMul();
        if (boost.LayingMul != 1f || boost.FarmhandWalkMul != 1f)
        {
            for (int i = 0; i < nestViewList.Count; i++) nestViewList[i].CheckMul();
            hrArea?.CheckMul();
        }
    }

    public NestView? GetNestView(int index)
    {
        for (int i = 0; i < nestViewList.Count; i++)
            if (nestViewList[i].nestInfo?.index == index) return nestViewList[i];
        return null;
    }

    /// <summary>The nest of this scene a farmhand walks to; the staff model chooses (<see cref="HRMgr.ChooseNest"/>).</summary>
    public NestView? GetCanUseNest() => HRMgr.Instance.ChooseNest(nestViewList);
}
