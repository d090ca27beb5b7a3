using Skyrail.Engine.Scenes;

namespace Skyrail.Engine.Animation;

/// <summary>
/// Finds a bone below a root: by a path of names ("Hips/Spine"), else by its last name at any depth
/// (depth first), else the root itself when the name is empty or the root's own name.
/// </summary>
internal static class BoneLookup
{
    public static Transform? Find(Transform root, string bone)
    {
        if (bone.Length == 0)
        {
            return root;
        }

        var found = root.Find(bone);
        if (found is not null)
        {
            return found;
        }

        var slash = bone.LastIndexOf('/');
        found = root.FindDeep(slash < 0 ? bone : bone[(slash + 1)..]);
        if (found is not null)
        {
            return found;
        }

        return bone == root.GameObject.Name ? root : null;
    }
}
