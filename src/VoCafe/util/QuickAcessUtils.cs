using Crema;
using Crema.Diagnostics;

namespace EngineUtils;

/// <summary>Small file, list and component shortcuts.</summary>
public static class QuickAcessUtils
{
    /// <summary>Makes sure the folder exists; with <paramref name="delete"/> empties an existing tree
    /// (files only, folders stay). False when anything else goes wrong (logged).</summary>
    public static bool CheckDirectory(string url, bool delete)
    {
        try
        {
            if (!Directory.Exists(url))
            {
                Directory.CreateDirectory(url);
            }
            else if (delete)
            {
                foreach (string file in Directory.GetFiles(url, "*.*", SearchOption.AllDirectories))
                {
                    try
                    {
                        File.Delete(file);
                    }
                    catch (IOException)
                    {
                        // A file in use is left where it is.
                    }
                    catch (UnauthorizedAccessException)
                    {
                    }
                }
            }
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
            return false;
        }
    }

    /// <summary>Copies a folder tree, overwriting; with <paramref name="ignoreMeta"/> ".meta" files are
    /// skipped. Sub-folders always skip them.</summary>
    public static bool CopyDirectory(string sourcePath, string destinationPath, bool ignoreMeta)
    {
        try
        {
            if (!Directory.Exists(sourcePath))
            {
                return false;
            }
            EngineLog.Info(string.Format("copy direcotry {0} to {1} ,time{2}", sourcePath, destinationPath, DateTime.UtcNow.ToLocalTime()));
            if (!Directory.Exists(destinationPath))
            {
                Directory.CreateDirectory(destinationPath);
            }
            foreach (string entry in Directory.GetFileSystemEntries(sourcePath))
            {
                string target = Path.Combine(destinationPath, Path.GetFileName(entry));
                if (Directory.Exists(entry))
                {
                    if (!Directory.Exists(target))
                    {
                        Directory.CreateDirectory(target);
                    }
                    CopyDirectory(entry, target, true);
                }
                else if (!(ignoreMeta && string.Equals(Path.GetExtension(entry), ".meta", StringComparison.Ordinal)))
                {
                    File.Copy(entry, target, true);
                }
            }
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
            return false;
        }
    }

    /// <summary>Index of the first element whose <see cref="ICouldEqual.MEqual"/> accepts <paramref name="o"/>; -1 when none.</summary>
    public static int IndexOf<T>(List<T> ls, object? o) where T : ICouldEqual
    {
        for (int i = 0; i < ls.Count; i++)
        {
            if (ls[i].MEqual(o))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Appends <paramref name="o"/> unless the list already holds it.</summary>
    public static void UnRepeatListAdd<T>(List<T> ls, T o)
    {
        if (!ls.Contains(o))
        {
            ls.Add(o);
        }
    }

    /// <summary>Appends the elements of <paramref name="targetList"/> that <paramref name="srcList"/> lacks, in order.</summary>
    public static void CombineList<T>(List<T> srcList, List<T>? targetList)
    {
        if (targetList is null)
        {
            return;
        }
        foreach (T item in targetList)
        {
            if (!srcList.Contains(item))
            {
                srcList.Add(item);
            }
        }
    }

    /// <summary>Calls <paramref name="action"/>(index, element) in order, stopping after the first true.</summary>
    public static void ForEachAction<T>(T[] array, Func<int, T, bool>? action)
    {
        if (action is null)
        {
            return;
        }
        for (int i = 0; i < array.Length; i++)
        {
            if (action(i, array[i]))
            {
                return;
            }
        }
    }

    /// <summary>Clones the node of <paramref name="s"/> at the scene root and returns the clone's component.</summary>
    public static T InstantiateMono<T>(T s) where T : Component => CremaObject.Instantiate(s);

    /// <summary>Clones the node of <paramref name="s"/>, then moves the clone under <paramref name="parent"/>
    /// keeping its local placement.</summary>
    public static T InstantiateMono<T>(T s, Transform? parent) where T : Component
    {
        T clone = CremaObject.Instantiate(s);
        clone.Transform.SetParent(parent, false);
        return clone;
    }

    /// <summary>The node's <typeparamref name="T"/> component, added when missing.</summary>
    public static T CheckComponent<T>(Node o) where T : Component, new() => o.GetComponent<T>() ?? o.AddComponent<T>();
}
