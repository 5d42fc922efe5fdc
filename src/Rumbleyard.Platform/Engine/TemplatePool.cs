using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Rumbleyard.Platform;

/// <summary>
/// The trees of reused templates (<see cref="Template.Reuse"/>) that are done with. Destroying such a tree, or
/// the tree it hangs in, switches it off and puts it aside; the template's next instantiation takes it back as
/// the template built it: every object's local pose, scale, active flag, name, tag and layer, every behaviour's
/// enabled flag, bodies and joints as built, renderers' materials, the delayed destroys the build asked for, and
/// the fields of the game's own behaviours, which then wake and start again as a fresh tree's would; its
/// colliders forget the collisions they were told to ignore after it was built, as a destroyed one's do, and keep
/// apart again what its build kept apart. A tree whose make-up changed while it was out (an object or a
/// component added or removed, a child moved out of it) is destroyed for real. While it waits a tree reads as
/// destroyed, so what still points at it reads it as gone.
/// </summary>
internal sealed class TemplatePool
{
    internal sealed class Node
    {
        public GameObject go = null!;
        public Transform? parent;
        public int firstPart, parts;
        public Vector3 position, scale;
        public Quaternion rotation;
        public bool active;
        public string name = "", tag = "";
        public int layer;
    }

    internal struct Part
    {
        public Component component;
        public bool enabled;
        /// <summary>A copy of a game behaviour taken before it first woke, its fields as the template set them.</summary>
        public Behaviour? asBuilt;
        /// <summary>How a game behaviour's fields and lists are copied back (looked up once, when the tree is built).</summary>
        internal Kind? kind;
        /// <summary>What the build set on a body.</summary>
        public Rigidbody.Settings body;
        /// <summary>A copy of a joint as built: its drives, targets and limits (a fighter going limp changes them).</summary>
        public JointBase? joint;
        /// <summary>The colliders of its own tree a collider was kept from touching as built (a ragdoll's parts one another).</summary>
        public Collider[]? ignored;
        /// <summary>The material a renderer was built with (a hit flash swaps it).</summary>
        public Material? material;
        /// <summary>
        /// The contents of a game behaviour's own lists and arrays as built: the copy of its fields shares them
        /// with the live behaviour, so what was added, removed or changed in them while it lived is put back apart.
        /// </summary>
        public Array[]? lists;
    }

    internal sealed class Tree
    {
        public Template template = null!;
        public GameObject root = null!;
        public Node[] nodes = [];
        public Part[] parts = [];
        public (EngineObject obj, double delay)[] destroys = [];
        public bool moved;
    }

    private readonly Engine engine;
    private readonly Dictionary<Template, Queue<Tree>> shelves = new();
    /// <summary>Off while a scene's objects are taken down: they go for good then.</summary>
    internal bool shelving = true;

    internal TemplatePool(Engine engine) => this.engine = engine;

    private readonly Dictionary<Template, int> built = new();

    /// <summary>How many trees of the template wait for reuse.</summary>
    internal int Waiting(Template template) => shelves.TryGetValue(template, out var q) ? q.Count : 0;

    /// <summary>How many trees of the template were built (each instantiation that found none waiting).</summary>
    internal int Built(Template template) => built.TryGetValue(template, out int n) ? n : 0;

    /// <summary>
    /// Notes how a freshly built tree is made, before anything in it wakes; destroys asked for from <paramref name="destroysFrom"/>
    /// on belong to the build. A tree built ahead of play (not <paramref name="counted"/> as an instantiation's build) is readied for its first use.
    /// </summary>
    internal void Record(GameObject root, Template template, int destroysFrom, bool counted = true)
    {
        var nodes = new List<Node>();
        var parts = new List<Part>();
        if (counted) built[template] = Built(template) + 1;
        var tree = new Tree { template = template, root = root };
        Walk(root.transform, tree, nodes, parts);
        nodes[0].parent = null; // the root goes wherever each instantiation puts it
        tree.nodes = nodes.ToArray();
        tree.parts = parts.ToArray();
        tree.destroys = engine.BuildDestroys(tree, destroysFrom);
        if (!counted)
            foreach (var p in tree.parts) p.component.Prepared();
    }

    /// <summary>The tree the object is the root of, if it is a reused one.</summary>
    internal static Tree? RootOf(GameObject go) => go.reusedIn is Tree t && ReferenceEquals(t.root, go) ? t : null;

    /// <summary>Whether the object belongs to the tree (itself, or the object of a component of it).</summary>
    internal static bool Holds(Tree tree, EngineObject obj)
        => ReferenceEquals((obj as GameObject ?? (obj as Component)?.gameObject)?.reusedIn, tree);

    private static void Walk(Transform t, Tree tree, List<Node> nodes, List<Part> parts)
    {
        var go = t.gameObject;
        go.reusedIn = tree;
        var node = new Node
        {
            go = go, parent = t.parent, firstPart = parts.Count, parts = go.components.Count,
            position = t.localPosition, rotation = t.localRotation, scale = t.localScale,
            active = go.activeSelf, name = go.name, tag = go.tag, layer = go.layer,
        };
        nodes.Add(node);
        foreach (var c in go.components)
        {
            var b = c as Behaviour;
            var part = new Part { component = c, enabled = b is null || b.enabled };
            if (b is not null && IsGames(b))
            {
                part.asBuilt = (Behaviour)b.CopyForReuse();
                part.kind = KindOf(b.GetType());
                part.lists = ListsOf(b, part.kind);
            }
            if (c is Rigidbody rb) part.body = rb.AsBuilt();
            if (c is JointBase j) part.joint = (JointBase)j.CopyForReuse();
            if (c is Collider col && col.ignoredWith is { Count: > 0 } ignored) part.ignored = ignored.ToArray();
            if (c is Renderer r) part.material = r.material;
            parts.Add(part);
        }
        foreach (var child in t.children) Walk(child, tree, nodes, parts);
    }

    private static bool IsGames(Behaviour b) => b.GetType().Assembly != typeof(Behaviour).Assembly;

    /// <summary>Puts a reused tree aside instead of destroying it; false when it is not one or cannot be reused.</summary>
    internal bool Shelve(GameObject root)
    {
        var tree = RootOf(root);
        if (tree is null) return false;
        if (!shelving || !Intact(tree))
        {
            Forget(tree);
            return false;
        }
        root.SetActive(false);
        if (root.transform.parent is not null) root.transform.SetParent(null, false);
        engine.RemoveRoot(root);
        engine.ForgetDestroys(tree);
        foreach (var n in tree.nodes) n.go.destroyed = true;
        foreach (var p in tree.parts)
        {
            p.component.Shelved();
            p.component.destroyed = true;
        }
        if (!shelves.TryGetValue(tree.template, out var q)) shelves[tree.template] = q = new Queue<Tree>(8);
        q.Enqueue(tree);
        return true;
    }

    /// <summary>The oldest waiting tree of the template, made as built and still switched off; null when none waits.</summary>
    internal GameObject? Take(Template template)
    {
        if (!shelves.TryGetValue(template, out var q) || !q.TryDequeue(out var tree)) return null;
        foreach (var n in tree.nodes)
        {
            n.go.destroyed = false;
            if (n.parent is not null && !ReferenceEquals(n.go.transform.parent, n.parent)) tree.moved = true;
        }
        if (tree.moved)
        {
            // children moved within the tree go back under their own parents, in the order they were built
            foreach (var n in tree.nodes)
            {
                if (n.parent is null) continue;
                n.go.transform.SetParent(n.parent, false);
                n.go.transform.SetAsLastSibling();
            }
            tree.moved = false;
        }
        foreach (var n in tree.nodes)
        {
            var go = n.go;
            var t = go.transform;
            // the root too: an instantiation with a pose places it again, one without keeps the build's
            t.localPosition = n.position;
            t.localRotation = n.rotation;
            t.localScale = n.scale;
            // the root is switched on once it is placed
            go.activeSelfValue = n.parent is not null && n.active;
            go.name = n.name;
            go.tag = n.tag;
            go.layer = n.layer;
        }
        foreach (var p in tree.parts)
        {
            var c = p.component;
            c.destroyed = false;
            if (c is not Behaviour b) continue;
            b.SetEnabledQuietly(p.enabled);
            if (p.asBuilt is { } built)
            {
                var kind = p.kind!;
                kind.copy(built, b);
                for (int i = 0; i < kind.lists.Length; i++)
                {
                    var list = kind.lists[i](b);
                    var items = p.lists![i];
                    if (list is Array array) Array.Copy(items, array, Math.Min(items.Length, array.Length));
                    else if (list is not null && items is object?[] kept)
                    {
                        list.Clear();
                        for (int k = 0; k < kept.Length; k++) list.Add(kept[k]);
                    }
                }
                b.awoken = false;
                b.started = false;
                b.startPending = false;
            }
            if (b is Rigidbody rb) rb.Restore(p.body);
            if (b is JointBase j && p.joint is { } asBuilt) j.RestoreSettings(asBuilt);
            if (b is Renderer r && !ReferenceEquals(r.material, p.material)) r.material = p.material;
        }
        // the collisions its build kept apart are kept apart again (putting it aside forgot them all)
        foreach (var p in tree.parts)
            if (p.ignored is { } ignored && p.component is Collider a)
                foreach (var b in ignored)
                    if (ReferenceEquals(b.gameObject.reusedIn, tree)) Physics.IgnoreCollision(a, b);
        engine.RestoreDestroys(tree.destroys);
        return tree.root;
    }

    /// <summary>Whether the root's tree was switched on as built (it is switched off while it waits).</summary>
    internal static bool BuiltActive(GameObject root) => RootOf(root) is not { } tree || tree.nodes[0].active;

    /// <summary>Destroys every waiting tree for good (a scene change).</summary>
    internal void Clear()
    {
        foreach (var q in shelves.Values)
            while (q.TryDequeue(out var tree))
            {
                foreach (var n in tree.nodes) n.go.destroyed = false;
                foreach (var p in tree.parts) p.component.destroyed = false;
                Forget(tree);
                engine.DestroyNow(tree.root);
            }
    }

    private static void Forget(Tree tree)
    {
        foreach (var n in tree.nodes)
            if (ReferenceEquals(n.go.reusedIn, tree)) n.go.reusedIn = null;
    }

    /// <summary>
    /// The tree is still made of what was built: the same objects, each under one of them (a child moved within
    /// the tree goes back under its own parent when the tree is taken again) and none of anything else's, with
    /// the same components.
    /// </summary>
    private static bool Intact(Tree tree)
    {
        foreach (var n in tree.nodes)
        {
            var go = n.go;
            if (go.destroyed || !ReferenceEquals(go.reusedIn, tree)) return false;
            var t = go.transform;
            if (n.parent is not null && (t.parent is not { } p || !ReferenceEquals(p.gameObject.reusedIn, tree))) return false;
            foreach (var child in t.children)
                if (!ReferenceEquals(child.gameObject.reusedIn, tree)) return false;
            if (go.components.Count != n.parts) return false;
            for (int i = 0; i < n.parts; i++)
            {
                var c = go.components[i];
                if (c.destroyed || !ReferenceEquals(c, tree.parts[n.firstPart + i].component)) return false;
            }
        }
        return true;
    }

    internal sealed class Kind
    {
        public Action<object, object> copy = null!;
        public Func<object, System.Collections.IList?>[] lists = [];
    }

    // one compiled copy of the fields each game behaviour type declares (and a reader of each of its lists and
    // arrays), so that putting a tree back makes nothing
    private static readonly Dictionary<Type, Kind> kinds = new();

    private static Array[] ListsOf(Behaviour b, Kind kind)
    {
        var readers = kind.lists;
        var lists = new Array[readers.Length];
        for (int i = 0; i < readers.Length; i++)
        {
            var list = readers[i](b);
            if (list is Array array) lists[i] = (Array)array.Clone();
            else
            {
                var items = new object?[list?.Count ?? 0];
                list?.CopyTo(items, 0);
                lists[i] = items;
            }
        }
        return lists;
    }

    private static Kind KindOf(Type type)
    {
        lock (kinds)
        {
            if (kinds.TryGetValue(type, out var known)) return known;
            var from = Expression.Parameter(typeof(object), "from");
            var to = Expression.Parameter(typeof(object), "to");
            var source = Expression.Variable(type, "source");
            var target = Expression.Variable(type, "target");
            var body = new List<Expression> { Expression.Assign(source, Expression.Convert(from, type)), Expression.Assign(target, Expression.Convert(to, type)) };
            var lists = new List<Func<object, System.Collections.IList?>>();
            // a list or array the type makes itself (in a field's initialiser or its constructor) is the behaviour's
            // own and has its contents put back; one handed in by a builder may be shared, and only the reference is
            object? made = null;
            try { made = Activator.CreateInstance(type, nonPublic: true); }
            catch (MissingMethodException) { }
            for (var t = type; t is not null && t.Assembly != typeof(Behaviour).Assembly; t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!f.IsInitOnly) body.Add(Expression.Assign(Expression.Field(target, f), Expression.Field(source, f)));
                    if (typeof(System.Collections.IList).IsAssignableFrom(f.FieldType) && made is not null && f.GetValue(made) is not null)
                    {
                        var o = Expression.Parameter(typeof(object), "o");
                        var read = Expression.Convert(Expression.Field(Expression.Convert(o, type), f), typeof(System.Collections.IList));
                        lists.Add(Expression.Lambda<Func<object, System.Collections.IList?>>(read, o).Compile());
                    }
                }
            var kind = new Kind
            {
                copy = Expression.Lambda<Action<object, object>>(Expression.Block([source, target], body), from, to).Compile(),
                lists = lists.ToArray(),
            };
            kinds[type] = kind;
            return kind;
        }
    }
}
