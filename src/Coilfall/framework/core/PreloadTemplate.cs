using System.Numerics;
using Coilfall.Engine.Core;

namespace QV;

/// <summary>
/// A pool of copies of a template object, kept on the template itself: copies are made ahead of
/// time (<see cref="Load(Transform, int, bool)"/>), handed out (<see cref="GetCopy()"/>) and parked again
/// (<see cref="Release()"/>) instead of being destroyed. <typeparamref name="T"/> is the concrete
/// component class itself (class Foo : PreloadTemplate&lt;Foo&gt;).
/// </summary>
public abstract class PreloadTemplate<T> : Component where T : PreloadTemplate<T>
{
    private T? origin;
    private readonly List<TemplateStatus> loadedLists = new();
    private Transform? parentObj;

    /// <summary>On a copy: the template it was made from; null on the template.</summary>
    public T? Origin => origin;

    public IReadOnlyList<TemplateStatus> LoadedLists => loadedLists;

    public Transform? ParentObj => parentObj;

    private T Self => (T)this;

    public void Load(Transform trans, int num, bool isUsing)
    {
        for (int i = 0; i < num; i++)
        {
            T copy = SceneObject.Instantiate(Self, trans, worldPositionStays: true);
            copy.origin = Self;
            loadedLists.Add(new TemplateStatus(copy, isUsing));
        }
        parentObj = trans;
    }

    public void Load(int num, bool isUsing)
    {
        for (int i = 0; i < num; i++)
        {
            T copy = SceneObject.Instantiate(Self);
            copy.origin = Self;
            loadedLists.Add(new TemplateStatus(copy, isUsing));
        }
        parentObj = null;
    }

    public void SetParentObj(Transform? trans) => parentObj = trans;

    public T GetCopy()
    {
        while (true)
        {
            TemplateStatus? free = null;
            foreach (TemplateStatus status in loadedLists)
            {
                if (!status.isUsing)
                {
                    free = status;
                    break;
                }
            }
            if (free is null)
            {
                break;
            }
            if (free.copy is { IsAlive: true } alive)
            {
                alive.SceneObject.SetActive(true);
                free.isUsing = true;
                return alive;
            }
            loadedLists.Remove(free);
        }
        T extra = SceneObject.Instantiate(Self);
        extra.SceneObject.Name = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}({1})", typeof(T).FullName, loadedLists.Count);
        extra.origin = Self;
        loadedLists.Add(new TemplateStatus(extra, true));
        return extra;
    }

    public T GetCopy(Vector3 pos, Quaternion rot)
    {
        T copy = GetCopy();
        copy.Transform.Position = pos;
        copy.Transform.Rotation = rot;
        return copy;
    }

    public T GetCopy(Transform trans, bool worldPositionStay)
    {
        T copy = GetCopy();
        copy.Transform.SetParent(trans, worldPositionStay);
        return copy;
    }

    /// <summary>Called on a copy: parks it in its template's pool.</summary>
    public virtual void Release()
    {
        if (origin is not null)
        {
            origin.Release(Self);
        }
    }

    public void Release(T target)
    {
        if (origin is not null)
        {
            origin.Release(target);
            return;
        }
        foreach (TemplateStatus status in loadedLists)
        {
            if (ReferenceEquals(status.copy, target))
            {
                target.Transform.SetParent(parentObj, true);
                target.SceneObject.SetActive(false);
                status.isUsing = false;
                return;
            }
        }
    }

    public void UnloadAll()
    {
        foreach (TemplateStatus status in loadedLists)
        {
            status.Unload();
        }
        loadedLists.Clear();
    }

    /// <summary>One pooled copy and whether it is handed out.</summary>
    public sealed class TemplateStatus
    {
#pragma warning disable CA1051 // the pool entry's two fields
        public T? copy;
        public bool isUsing;
#pragma warning restore CA1051

        public TemplateStatus(T copy, bool isUsing)
        {
            ArgumentNullException.ThrowIfNull(copy);
            this.copy = copy;
            this.isUsing = isUsing;
            copy.SceneObject.SetActive(isUsing);
        }

        public void Unload()
        {
            if (copy is { IsAlive: true })
            {
                SceneObject.Destroy(copy.SceneObject);
            }
            copy = null;
        }
    }
}
