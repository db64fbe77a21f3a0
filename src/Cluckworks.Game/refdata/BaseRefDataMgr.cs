using System.Collections;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// Loads design tables into record caches: the asset name comes from the record type ("RefWorld" → "world"),
/// the text from the asset loader, the rows from the parser (field line 2, content from line 3).
/// <see cref="pendings"/> counts the loads of this manager type that are started and not yet stored.
/// </summary>
public abstract class BaseRefDataMgr<T> : Singleton<T> where T : BaseRefDataMgr<T>, new()
{
    public int pendings;

    public const int FieldLine = 2;
    public const int ContentLine = 3;

    /// <summary>Immediate load of one table.</summary>
    public void LoadGeneric<K, V>(Dictionary<K, V> _table) where K : notnull where V : RefBase, new()
    {
        pendings++;
        Runtime.Current.Log.Info($"LoadTable:<{D2TableMgr.TableName<V>()}> start ...");
        Load(_table);
    }

    /// <summary>A routine that loads one table, then ends once no load of this manager type is outstanding.</summary>
    public IEnumerator Co_LoadGeneric<K, V>(Dictionary<K, V> _table) where K : notnull where V : RefBase, new()
    {
        pendings++;
        Load(_table);
        while (pendings > 0) yield return null;
    }

    private void Load<K, V>(Dictionary<K, V> table) where K : notnull where V : RefBase, new()
    {
        LocalAssetMgr.Instance.Load_RefData(D2TableMgr.TableName<V>(), asset =>
        {
            var parsed = D2TableMgr.LoadTable(asset, FieldLine, ContentLine);
            if (D2TableMgr.LoadByTable(table, parsed)) pendings--;
        });
    }
}

/// <summary>The game's table loads: the shop at once, then the start-up tables in order.</summary>
public sealed class RefDataMgr : BaseRefDataMgr<RefDataMgr>
{
    /// <summary>
    /// The shop, and the language table before the loading window opens: that window's texts are looked up as it
    /// opens, and a lookup before the table is in would find no row.
    /// </summary>
    public void InitBasic()
    {
        LoadGeneric(RefShop.cacheMap);
        LoadGeneric(RefLanguage.cacheMap);
    }

    public IEnumerator Init()
    {
        Runtime.Current.Log.Info("RefDataMgr Init Start!!!");
        var loads = new[]
        {
            Co_LoadGeneric(RefUnits.cacheMap),
            Co_LoadGeneric(RefWorld.cacheMap),
            Co_LoadGeneric(RefHR.cacheMap),
            Co_LoadGeneric(RefManager.cacheMap),
            Co_LoadGeneric(RefSpin.cacheMap),
            Co_LoadGeneric(RefAdPlacement.cacheMap),
        };
        foreach (var load in loads) yield return CoDelegator.StartRoutine(load);
        // Texts already on screen are looked up again once every table is in.
        Send.SendMsg(SendType.LangChange, MsgArgs.Empty);
        Runtime.Current.Log.Info("RefDataMgr Init End!!!");
    }
}
