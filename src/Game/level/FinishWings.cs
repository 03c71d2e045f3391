using System.Globalization;
using System.Numerics;
using Engine;

namespace AfterlifeRun;

/// <summary>
/// Lays out one of the finish-area wing layouts of "ConfigFolder/EndData": the poses are taken
/// around the world origin, then the whole group is moved to the finish area's pose.
/// </summary>
public static class FinishWings
{
    /// <summary>The wing template for a kind; the small wings follow the selected item.</summary>
    public static string WingName(WingData.WingType type, int wingID) => type switch
    {
        WingData.WingType.LittleAngelWings => "Angel_" + wingID.ToString(CultureInfo.InvariantCulture),
        WingData.WingType.LittleDevilWings => "Devil_" + wingID.ToString(CultureInfo.InvariantCulture),
        _ => type.ToString(),
    };

    /// <summary>
    /// Creates the wings of a randomly picked layout under <paramref name="wingBase"/> and moves it
    /// to <paramref name="endObject"/>. Returns the key of the layout, or "" when there is none.
    /// </summary>
    public static string Create(EndGameData? data, int wingID, Transform wingBase, Transform endObject, List<GameObject>? wings = null)
    {
        wingBase.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        string key = "";
        if (data != null && data.GetRandomKey(out key) && data.endDatas[key] is { } layout)
        {
            foreach (var w in layout.wingDatas)
            {
                var name = WingName(w.wingType, wingID);
                var template = ResourcesManager.Load<GameObject>(ResourcesType.Wings, name);
                if (template == null)
                {
                    Log.Error($"Finish wing '{name}' is missing.");
                    continue;
                }
                var go = EngineObject.Instantiate(template);
                w.transformData.GetTransfor(go);
                go.transform.SetParent(wingBase, true);
                wings?.Add(go);
            }
        }
        wingBase.SetPositionAndRotation(endObject.position, endObject.rotation);
        return key;
    }
}
