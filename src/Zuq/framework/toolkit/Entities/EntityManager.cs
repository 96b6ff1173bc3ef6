using System.Numerics;
using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// The game's entity classes, loaded from the "entities" record: each class pools copies of one
/// source template and, when templated, keeps named template objects that configure a copy at
/// spawn time. Game code spawns by class id (the source's name) and template name, or by template
/// object, and gives copies back with <see cref="Despawn"/>. Main thread only; the game's per-frame,
/// physics-step and late hooks call the update passes.
/// </summary>
public sealed class EntityManager
{
    public const string RESOURCE_PATH = "entities";

    /// <summary>A pooled class with its template objects.</summary>
    public sealed class EntityClass : SimpleEntityClass
    {
        internal readonly List<ObjectTemplate> m_templateSources = new();
        internal readonly List<EntityTemplateBase> m_templates = new();
        internal readonly Dictionary<string, EntityTemplateBase> m_templatesLookup = new(StringComparer.Ordinal);
        internal bool m_templated;

        public EntityClass(EntityPool pool) : base(pool) { }

        public bool IsTemplated => m_templated;
        public Type? TemplateType => m_pool.SourceTemplateType;
        public IReadOnlyList<EntityTemplateBase> Templates => m_templates;

        /// <summary>Adds a template object built from <paramref name="template"/> at initialisation.</summary>
        public void AddTemplateSource(ObjectTemplate template) => m_templateSources.Add(template);

        public override bool Init(Transform parentContainer)
        {
            if (m_templateSources.Count > 0)
            {
                // Template objects are design data: built once, inactive, beside the class's copies.
                var holder = parentContainer.SceneObject.Scene.CreateObject(m_pool.SourceName + " templates", parentContainer, active: false);
                for (int i = 0; i < m_templateSources.Count; i++)
                {
                    var obj = m_templateSources[i].Instantiate(holder.Scene, holder.Transform, active: false);
                    var template = obj.GetComponent<EntityTemplateBase>();
                    if (template == null)
                    {
                        Log.Error("EntityManager: template " + obj.Name + " of " + Id + " has no EntityTemplateBase");
                        continue;
                    }
                    template.Init();
                    if (!m_templatesLookup.TryAdd(template.Id, template))
                    {
                        Log.Error("EntityManager: " + Id + " has two templates named " + template.Id);
                        continue;
                    }
                    m_templates.Add(template);
                }
            }
            if (!base.Init(parentContainer))
                return false;
            m_templated = m_pool.SourceIsTemplated;
            return true;
        }

        public EntityBase? Spawn(string? templateName, Vector3 position, Quaternion? rotation = null, Vector3? scale = null)
        {
            EntityTemplateBase? template = null;
            if (m_templated)
            {
                if (templateName == null || !m_templatesLookup.TryGetValue(templateName, out template))
                {
                    Log.Info("Spawning " + Id + " Missing Template " + templateName);
                    return null;
                }
            }
            return SpawnCopy(template, m_templated ? templateName : null, position, rotation, scale);
        }

        public EntityTemplateBase? GetTemplate(string templateName) =>
            templateName != null && m_templatesLookup.TryGetValue(templateName, out var t) ? t : null;
    }

    readonly List<EntityClass?> m_entityClasses = new();
    Transform? m_container;
    readonly Dictionary<string, EntityClass> m_entityClassLookup = new(StringComparer.Ordinal);
    readonly Dictionary<Type, EntityClass> m_entityClassByTemplate = new();
    static readonly List<EntityBase> s_none = new();

    public IReadOnlyList<EntityClass?> EntityClasses => m_entityClasses;
    public Transform? Container => m_container;

    /// <summary>Adds a class to the list (before <see cref="Init"/>).</summary>
    public EntityClass AddClass(ObjectTemplate? source, int preAlloc = 1, int allocBlock = 1, params ObjectTemplate[] templates)
    {
        var c = new EntityClass(new EntityPool(source, preAlloc, allocBlock));
        foreach (var t in templates)
            c.AddTemplateSource(t);
        m_entityClasses.Add(c);
        return c;
    }

    /// <summary>
    /// Builds the manager from its record. Templates are looked up by name in the registry; a name
    /// that is not registered gives an error line and is left out. Null, with an error line, when
    /// the record is missing or unreadable.
    /// </summary>
    public static EntityManager? Load(ResourceRegistry resources, string name = RESOURCE_PATH)
    {
        var def = LoadDefinition<EntityManagerDefinition>(resources, name, "EntityManager");
        if (def == null)
            return null;
        for (int i = 0; i < def.m_entityClasses.Count; i++)
        {
            if (def.m_entityClasses[i] is { m_templates: null })
            {
                Log.Error("EntityManager: record " + name + " unreadable: its field 'm_entityClasses[" + i + "].m_templates' holds null");
                return null;
            }
        }
        var manager = new EntityManager();
        foreach (var c in def.m_entityClasses)
        {
            if (c == null)
                continue;
            var source = FindTemplate(resources, c.m_source, name);
            var cls = manager.AddClass(source, CopyCount(c.PreAlloc, "PreAlloc", name), CopyCount(c.AllocBlock, "AllocBlock", name));
            foreach (var templateName in c.m_templates)
            {
                var template = FindTemplate(resources, templateName, name);
                if (template != null)
                    cls.AddTemplateSource(template);
            }
        }
        return manager;
    }

    // Read as the framework reads every record: a null where the record never has one is unreadable.
    internal static T? LoadDefinition<T>(ResourceRegistry resources, string name, string owner) where T : class, new()
    {
        var text = resources.LoadRecordText(name, out string? readError);
        if (text == null)
        {
            Log.Error(readError != null ? owner + ": record " + name + " unreadable: " + readError : owner + ": no record " + name);
            return null;
        }
        var def = RecordJson.ReadRecord<T>(text, out var error);
        if (def == null)
            Log.Error(owner + ": record " + name + " unreadable: " + error);
        return def;
    }

    /// <summary>Most copies a record may ask a pool to make at once.</summary>
    public const int MAX_COPIES = 10000;

    // A copy count past MAX_COPIES would stop the game making copies; such a count is read as the default.
    internal static int CopyCount(int count, string field, string recordName)
    {
        if (count <= MAX_COPIES)
            return count;
        Log.Error("Record " + recordName + ": " + field + " " + count + " is more than " + MAX_COPIES + " copies; using 1");
        return 1;
    }

    internal static ObjectTemplate? FindTemplate(ResourceRegistry resources, string? templateName, string recordName)
    {
        var t = string.IsNullOrEmpty(templateName) ? null : resources.LoadTemplate(templateName);
        if (t == null)
            Log.Error("Record " + recordName + " names the template '" + Log.OneLine(templateName ?? "") + "', which does not exist");
        return t;
    }

    public void Init(Transform container)
    {
        m_container = container;
        for (int i = 0; i < m_entityClasses.Count; i++)
        {
            var c = m_entityClasses[i];
            if (c == null || !c.Init(container))
                continue;
            if (!m_entityClassLookup.TryAdd(c.Id, c))
                Log.Error("Multiple Entities defined with same name! " + c.Id);
            var type = c.TemplateType;
            if (type != null && !m_entityClassByTemplate.ContainsKey(type))
                m_entityClassByTemplate.Add(type, c);
            else if (c.Templates.Count > 0)
                Log.Error("Multiple Entities defined with same template type" + c.Id);
        }
    }

    EntityClass? Find(string? entityId) =>
        entityId != null && m_entityClassLookup.TryGetValue(entityId, out var c) ? c : null;

    public EntityBase? Spawn(string entityId, string? templateName, Vector3 position, Quaternion? rotation = null, Vector3? scale = null)
    {
        var c = Find(entityId);
        if (c == null)
        {
            DebugLog.LogMissingEntity(entityId);
            return null;
        }
        return c.Spawn(templateName, position, rotation, scale);
    }

    public EntityBase? Spawn(EntityTemplateBase? template, Vector3 position, Quaternion? rotation = null, Vector3? scale = null)
    {
        if (template == null)
            return null;
        if (!m_entityClassByTemplate.TryGetValue(template.GetType(), out var c))
        {
            DebugLog.LogMissingEntity(template.Id);
            return null;
        }
        return c.Spawn(template.Id, position, rotation, scale);
    }

    /// <summary>
    /// A spawn viewed as <typeparamref name="T"/>. A copy of another type goes back to its pool with
    /// an error line; when nothing spawned, the reason has been logged already.
    /// </summary>
    public T? Spawn<T>(string entityId, string? templateName, Vector3 position, Quaternion? rotation = null, Vector3? scale = null) where T : EntityBase =>
        As<T>(Spawn(entityId, templateName, position, rotation, scale), templateName ?? entityId);

    public T? Spawn<T>(EntityTemplateBase? template, Vector3 position, Quaternion? rotation = null, Vector3? scale = null) where T : EntityBase =>
        As<T>(Spawn(template, position, rotation, scale), template?.Id ?? "");

    static T? As<T>(EntityBase? entity, string name) where T : EntityBase
    {
        if (entity == null)
            return null;
        if (entity is T t)
            return t;
        Log.Error("EntityManager: Incorrect type trying to spawn " + name);
        entity.Despawn();
        return null;
    }

    public void Despawn(SceneObject? obj)
    {
        if (obj == null)
            return;
        var entity = obj.GetComponent<EntityBase>();
        if (entity != null)
        {
            entity.Despawn();
            return;
        }
        Log.Info("EntityManager:Tried to Despawn a non BaseEntity" + obj.Name);
        obj.Destroy();
    }

    public void DespawnAllOfType(string entityId) => Find(entityId)?.Pool.DespawnAll();

    public void DespawnAll()
    {
        foreach (var c in m_entityClassLookup.Values)
            c.Pool.DespawnAll();
    }

    public void DespawnAllExcept(string entityId)
    {
        foreach (var c in m_entityClassLookup.Values)
        {
            if (c.Id != entityId)
                c.Pool.DespawnAll();
        }
    }

    public bool GetActiveEntities(string entityId, out IReadOnlyList<EntityBase> entities)
    {
        var c = Find(entityId);
        if (c == null)
        {
            Log.Error("Entity Does Not Exist in Manager");
            entities = s_none;
            return false;
        }
        entities = c.Pool.ActiveEntityList;
        return true;
    }

    /// <summary>Calls <paramref name="action"/> for each spawned copy (null when it is not a T); returns the calls made.</summary>
    public int DoOnActiveEntities<T>(string entityId, Action<T?> action) where T : class
    {
        var c = Find(entityId);
        if (c == null)
            return 0;
        var list = c.Pool.ActiveEntityList;
        int count = 0;
        for (int i = 0; i < list.Count;)
        {
            var e = list[i];
            action(e as T);
            count++;
            if (i < list.Count && list[i] == e)
                i++;
        }
        return count;
    }

    public int GetNumActiveEntities(string entityId) => Find(entityId)?.Pool.GetNumActive() ?? 0;

    /// <summary>The closest spawned copy within a squared distance of <paramref name="limit"/>, as T.</summary>
    public T? GetClosestActiveOfType<T>(string entityId, Vector2 position, float limit) where T : class =>
        Find(entityId)?.GetClosestActive(position, limit) as T;

    public T? GetTemplate<T>(string entityId, string templateName) where T : EntityTemplateBase =>
        Find(entityId)?.GetTemplate(templateName) as T;

    public IReadOnlyList<EntityTemplateBase>? GetTemplateList(string entityId) => Find(entityId)?.Templates;

    public bool DoesEntityExist(string entityId, string? templateName)
    {
        var c = Find(entityId);
        if (c == null)
            return false;
        return c.IsTemplated ? c.GetTemplate(templateName!) != null : string.IsNullOrEmpty(templateName);
    }

    public void AddEntityTemplate(string entityId, EntityTemplateBase template)
    {
        var c = Find(entityId);
        if (c == null)
        {
            Log.Error("AddEntityTemplate: Missing entity class " + entityId);
            return;
        }
        if (string.IsNullOrEmpty(template.Id))
            template.Init();
        c.m_templatesLookup.TryAdd(template.Id, template);
    }

    public void RemoveEntityTemplate(string entityId, string templateName)
    {
        var c = Find(entityId);
        if (c == null)
        {
            Log.Error("RemoveEntityTemplate: Missing entity class " + entityId);
            return;
        }
        c.m_templatesLookup.Remove(templateName);
    }

    public EntityClass? GetClassByTemplate(EntityTemplateBase? template)
    {
        if (template == null)
            return null;
        var type = template.GetType();
        for (int i = 0; i < m_entityClasses.Count; i++)
        {
            var t = m_entityClasses[i]?.TemplateType;
            if (t != null && t.IsAssignableFrom(type))
                return m_entityClasses[i];
        }
        return null;
    }

    /// <summary>The class a copy belongs to, found through the copy's own pool (copies are renamed).</summary>
    public EntityClass? GetClassByEntity(EntityBase? entity)
    {
        var pool = entity?.ParentPool;
        if (pool == null)
            return null;
        for (int i = 0; i < m_entityClasses.Count; i++)
        {
            if (m_entityClasses[i]?.Pool == pool)
                return m_entityClasses[i];
        }
        return null;
    }

    /// <summary>Moves every spawned copy by <paramref name="shift"/> in world space.</summary>
    public void ShiftAll(Vector3 shift)
    {
        for (int i = 0; i < m_entityClasses.Count; i++)
        {
            var c = m_entityClasses[i];
            if (c == null)
                continue;
            var list = c.Pool.ActiveEntityList;
            for (int j = 0; j < list.Count; j++)
                list[j].Transform.Position += shift;
        }
    }

    /// <summary>
    /// A sequence: spawns one copy of each of the class's templates, waits a frame and gives those
    /// copies back, so the first real spawns find them built and woken. Copies spawned by others
    /// meanwhile are left alone.
    /// </summary>
    public IEnumerator<Wait> PreWarmEntities(string entityId, Vector2 position)
    {
        var c = Find(entityId);
        if (c == null)
            yield break;
        var made = new List<(EntityBase Entity, int Generation)>(c.Templates.Count);
        var at = new Vector3(position.X, position.Y, 0f);
        for (int i = 0; i < c.Templates.Count; i++)
        {
            var e = c.Spawn(c.Templates[i].Id, at, Quaternion.Identity, Vector3.One);
            if (e != null)
                made.Add((e, e.SpawnGeneration));
        }
        yield return Wait.NextFrame;
        foreach (var (entity, generation) in made)
        {
            if (entity.IsSpawnedAs(generation))
                entity.Despawn();
        }
    }

    public void UpdateEntities()
    {
        for (int i = 0; i < m_entityClasses.Count; i++)
            m_entityClasses[i]?.UpdateEntities();
    }

    public void UpdateEntitiesFixed()
    {
        for (int i = 0; i < m_entityClasses.Count; i++)
            m_entityClasses[i]?.UpdateEntitiesFixed();
    }

    public void UpdateEntitiesLate()
    {
        for (int i = 0; i < m_entityClasses.Count; i++)
            m_entityClasses[i]?.UpdateEntitiesLate();
    }
}

/// <summary>
/// The "entities" record. Each class names its source template (whose root carries an
/// <see cref="EntityBase"/>), how many copies to make at start (default 1) and when the pool runs
/// dry (default 1), and its template objects by template name.
/// </summary>
public sealed class EntityManagerDefinition
{
    public sealed class EntityClassDefinition
    {
        public string m_source = "";
        public int PreAlloc = 1;
        public int AllocBlock = 1;
        public List<string> m_templates = new();
    }

    public List<EntityClassDefinition?> m_entityClasses = new();
}
