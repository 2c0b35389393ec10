using Brawlfield.Engine;

namespace Brawlfield.Game.foundation;

/// <summary>A component singleton that finds or creates its own object on first use.</summary>
public abstract class SelfCreatingSingleton<T> : Behaviour where T : SelfCreatingSingleton<T>
{
    static T instance { get => PerHost<T>.Value; set => PerHost<T>.Value = value; }

    /// <summary>When false (the default) the registered object survives scene changes.</summary>
    public bool destroyOnLoad;

    public static T Instance
    {
        get
        {
            if (instance == null)
            {
                var found = FindObjectsOfType<T>();
                if (found.Count > 0)
                {
                    instance = found[0];
                    for (int i = 1; i < found.Count; i++) Destroy(found[i]);
                }
                else
                {
                    var go = new GameObject(typeof(T).Name + " Singleton");
                    var created = go.AddComponent(typeof(T)) as T;
                    created.Initialize();
                    instance = created;
                }
                if (!instance.destroyOnLoad) DontDestroyOnLoad(instance.gameObject);
            }
            return instance;
        }
    }

    /// <summary>The registered instance or null; never searches or creates.</summary>
    public static T nullableInstance => instance == null ? null : instance;

    /// <summary>Runs once on an instance the singleton created itself.</summary>
    protected virtual void Initialize() { }

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = (T)this;
        if (!destroyOnLoad) DontDestroyOnLoad(gameObject);
    }
}
