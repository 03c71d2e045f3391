using Engine;

namespace AfterlifeRun;

/// <summary>Base of the three shared data models.</summary>
public class ModelBase
{
    public virtual void Load() { }
    public virtual void UnLoad() { }
    public virtual void SaveModelData() { }
    public virtual void LoadModelData() { }
}

/// <summary>Creates, loads and hands out the one instance of each data model.</summary>
public static class ModelManager
{
    static Dictionary<Type, ModelBase> models = new();
    static bool isRegister;

    public static void Register()
    {
        RegisterAll(new PlayerModel());
        RegisterAll(new GameDataModel());
        RegisterAll(new BuildDataModel());
        isRegister = true;
    }

    public static void RegisterAll(ModelBase model)
    {
        var key = model.GetType();
        if (models.ContainsKey(key))
        {
            Log.Error(key.Name + "数据模型重复注册！");
            return;
        }
        models.Add(key, model);
        model.Load();
        Log.Info($"Data model {key.Name} loaded.");
    }

    public static T GetModel<T>() where T : ModelBase
    {
        if (!isRegister) Register();
        if (!models.TryGetValue(typeof(T), out var model))
        {
            Log.Error(typeof(T).Name + "数据模型未注册！");
            return null!;
        }
        return (T)model;
    }

    /// <summary>Forgets every model; the harness calls this when it boots a fresh game.</summary>
    internal static void ResetForBoot()
    {
        models = new Dictionary<Type, ModelBase>();
        isRegister = false;
    }
}

/// <summary>One lazily created, process-wide instance of a plain class.</summary>
public class Singleton<T> where T : class, new()
{
    static readonly object lockObj = new();
    static T? _instance;

    public static T Instance
    {
        get
        {
            lock (lockObj)
            {
                _instance ??= new T();
                return _instance;
            }
        }
    }

    /// <summary>Drops the instance so the next boot builds a fresh one.</summary>
    internal static void ResetForBoot()
    {
        lock (lockObj) _instance = null;
    }
}
