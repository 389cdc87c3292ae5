/*
 * Keeps an object's place in the scene tree and converts between local and world poses. Only the
 * local position, rotation and scale are the stored truth; the world fields are a cache. Each
 * write goes through MarkDirty, which invalidates the cache down the tree, and each world read
 * goes through Refresh, which rebuilds it from the parent down. World setters convert the value to
 * local space first. SetParent must keep three things in step: the parent link, the one list that
 * holds the object (a parent's children or the scene's roots) and the scene of the whole subtree.
 */
namespace MallowDash.Platform;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of an object, relative to its parent. World values are derived
/// lazily and cached until the transform or one of its ancestors changes. Scale composes per axis
/// (no shear), which is all the game's hierarchies need.
/// </summary>
public sealed class Transform : Component
{
    internal readonly List<Transform> children = new();
    private Transform? parentTransform;
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;

    /// <summary>
    /// Starts true so that the first world read computes the cache. A clean transform has only
    /// clean ancestors, because Refresh cleans the parent first.
    /// </summary>
    private bool worldDirty = true;
    private Vector3 worldPos;
    private Quaternion worldRot = Quaternion.Identity;
    private Vector3 worldScl = Vector3.One;

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform is not null) t = t.parentTransform;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// This is the live list, not a copy: reparenting a child inside a foreach over it makes the
    /// enumeration throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Makes room for this many children, so that parenting them later grows nothing (a carried stack mid-race).</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);

    /// <summary>
    /// Siblings are numbered by their order in the parent's list, found by a linear search; a root
    /// gives 0.
    /// </summary>
    public int GetSiblingIndex() => parentTransform?.children.IndexOf(this) ?? 0;

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        // Normalizing on each write keeps rounding errors from piling up when rotations are
        // multiplied frame after frame.
        set { localRot = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        // The angles are worked back from the quaternion, so they may differ from those last set
        // while meaning the same rotation.
        get => Maths.ToEuler(localRot);
        set => localRotation = Maths.Euler(value);
    }

    public Vector3 position
    {
        get { Refresh(); return worldPos; }
        set
        {
            // With an unrotated parent at x = 10 and scale 2, setting world x = 14 stores local x
            // = (14 - 10) / 2 = 2.
            localPos = parentTransform is null ? value : parentTransform.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        set
        {
            var q = Quaternion.Normalize(value);
            // Refresh computes world = parent * local, so the parent's inverse has to stand on the
            // left to get local back.
            localRot = parentTransform is null ? q : Quaternion.Normalize(Quaternion.Inverse(parentTransform.rotation) * q);
            MarkDirty();
        }
    }

    /// <summary>The world scale, per axis (exact without rotated non-uniform parents).</summary>
    public Vector3 lossyScale
    {
        get { Refresh(); return worldScl; }
    }

    public Vector3 eulerAngles
    {
        get => Maths.ToEuler(rotation);
        set => rotation = Maths.Euler(value);
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Maths.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = Maths.FromToRotation(Vector3.UnitX, value);
    }

    /// <summary>Object-to-world matrix (scale, then rotation, then translation; row vectors).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Refresh();
            return Matrix4x4.CreateScale(worldScl) * Matrix4x4.CreateFromQuaternion(worldRot) *
                   Matrix4x4.CreateTranslation(worldPos);
        }
    }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    /// <summary>
    /// Both parameters are local values, although they share their names with the world properties.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPos = position;
        localRot = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return worldPos + Vector3.Transform(local * worldScl, worldRot);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        // Undoes TransformPoint in reverse order: translation, then rotation, then scale.
        var local = Vector3.Transform(world - worldPos, Quaternion.Inverse(worldRot));
        return Maths.SafeDivide(local, worldScl);
    }

    /// <summary>
    /// Applies rotation only, so the length of the vector is kept whatever the scale.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) =>
        Vector3.Transform(direction, Quaternion.Inverse(rotation));

    /// <summary>
    /// A Self translation follows the object's axes but ignores its scale: a step of 1 moves 1
    /// world unit even at scale 2.
    /// </summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    /// <summary>Turns by Euler angles (z, then x, then y), about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self) => Rotate(Maths.Euler(eulers), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self) =>
        Rotate(Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * Maths.Deg2Rad), relativeTo);

    private void Rotate(Quaternion delta, Space relativeTo)
    {
        // Multiplying on the right turns about the object's own axes, on the left about the
        // world's. Swapping the operands swaps the two meanings.
        if (relativeTo == Space.Self) localRotation = localRot * delta;
        else rotation = delta * rotation;
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var direction = worldPosition - position;
        // A target at the object's own position gives no direction, so the present rotation stays.
        if (Maths.IsApproximatelyZero(direction)) return;
        rotation = Maths.LookRotation(direction, worldUp);
    }

    /// <summary>Depth-first search of the children by name; a '/' separates levels.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        // Each part is compared with the direct children of the current level, and the first match
        // is taken without backtracking. For "A/B", if the first A has no B the result is null,
        // even when a second A has one.
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.children)
                if (child.gameObject.name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform, so it counts as its own child; SetParent relies on
        // that to refuse an object as its own parent.
        for (var t = this; t is not null; t = t.parentTransform)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: a root of its scene). With
    /// <paramref name="worldPositionStays"/> the world pose is kept; otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        // Asking for the present parent changes nothing, not even the sibling order.
        if (newParent == parentTransform) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new ArgumentException("A transform cannot become a child of its own descendant.", nameof(newParent));

        // The world pose must be read before the link changes, since these getters go through the
        // current parent.
        var keepPosition = position;
        var keepRotation = rotation;
        var keepScale = lossyScale;

        var go = gameObject;
        if (parentTransform is null) go.scene.RemoveRoot(go);
        else parentTransform.children.Remove(this);

        parentTransform = newParent;
        // An object that becomes a root stays in the scene it is already in; under a parent, its
        // whole subtree takes the parent's scene.
        if (newParent is null) go.scene.AddRoot(go);
        else
        {
            newParent.children.Add(this);
            SetSceneRecursive(newParent.gameObject.scene);
        }

        if (worldPositionStays)
        {
            localPos = newParent is null ? keepPosition : newParent.InverseTransformPoint(keepPosition);
            localRot = newParent is null ? keepRotation : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * keepRotation);
            // A world scale of 3 under a parent of world scale 2 becomes a local scale of 1.5.
            localScl = newParent is null ? keepScale : Maths.SafeDivide(keepScale, newParent.lossyScale);
        }
        // Needed even when the local values are untouched, because the world pose now follows from
        // another parent.
        MarkDirty();
        // Comes last, so that the lifecycle meets the final parent, scene and pose.
        Engine.Current.Lifecycle.Reconcile(go);
    }

    public void SetAsLastSibling()
    {
        if (parentTransform is null) return;
        parentTransform.children.Remove(this);
        parentTransform.children.Add(this);
    }

    internal void SetSceneRecursive(Scene target)
    {
        gameObject.scene = target;
        foreach (var child in children) child.SetSceneRecursive(target);
    }

    /// <summary>
    /// Only unlinks the object: unlike SetParent(null) it adds no scene root, converts no pose and
    /// skips Reconcile. It edits the parent's child list, so don't call it while enumerating that
    /// list.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        if (parentTransform is null) gameObject.scene.RemoveRoot(gameObject);
        else parentTransform.children.Remove(this);
        parentTransform = null;
    }

    /// <summary>Goes up whenever this transform or an ancestor changes, so that a static collider can skip an unmoved object.</summary>
    internal int changeVersion;

    private void MarkDirty()
    {
        // Counted before the early return, so each write to this transform shows. Descendants are
        // reached only when it was clean: two moves of a parent with no world read between them
        // add 2 here but 1 to a child. Compare the counter for change, not for how many.
        changeVersion++;
        if (worldDirty) return; // a dirty transform's descendants are always dirty too
        worldDirty = true;
        foreach (var child in children) child.MarkDirty();
    }

    /// <summary>
    /// Reading a world value can therefore write to this transform and to its ancestors, up to the
    /// nearest clean one.
    /// </summary>
    private void Refresh()
    {
        if (!worldDirty) return;
        if (parentTransform is null)
        {
            worldPos = localPos;
            worldRot = localRot;
            worldScl = localScl;
        }
        else
        {
            parentTransform.Refresh();
            worldRot = Quaternion.Normalize(parentTransform.worldRot * localRot);
            worldScl = parentTransform.worldScl * localScl;
            // The parent's scale stretches the offset before its rotation turns it: local x = 2
            // under an unrotated parent at x = 10 with scale 2 gives 10 + 4 = 14.
            worldPos = parentTransform.worldPos + Vector3.Transform(localPos * parentTransform.worldScl, parentTransform.worldRot);
        }
        worldDirty = false;
    }
}
