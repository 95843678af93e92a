using Loom;

namespace GamePlay.Worlds;

/// <summary>"Configs/EditorConfig": loaded on demand; nothing reads it.</summary>
public class EditorConfig : DataAsset
{
    private static EditorConfig? instance;

    public static EditorConfig? Instance => instance ??= Resources.Load<EditorConfig>("Configs/EditorConfig");
}
