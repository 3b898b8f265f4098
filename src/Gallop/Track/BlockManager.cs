using System.Numerics;
using Gallop.Engine.Scenes;

namespace Gallop.Track;

/// <summary>Clones one obstacle block at each platform placement: the first block, then random catalogue picks, or a
/// fixed playlist of test blocks when one is set.</summary>
public sealed class BlockManager : Component
{
    public const string ContainerName = "All Blocks";

    public static BlockManager? instance;

    /// <summary>The block of the scene's first request.</summary>
    public Template? firstBlock;

    /// <summary>The catalogue of normal play.</summary>
    public Template[] blockTemplates = [];

    /// <summary>When not empty, played in order in place of the first block and the catalogue.</summary>
    public Template[] testBlocks = [];

    /// <summary>Parent of every block clone.</summary>
    public SceneObject blockContainer = null!;

    /// <summary>Index of the next test block.</summary>
    public int count;

    public bool isFirstBlock = true;

    protected override void OnCreate()
    {
        instance = this;
        blockContainer = Scene.Create(ContainerName);
    }

    public void GenerateBlock(Vector3 pos)
    {
        Template template;
        if (testBlocks.Length > 0)
        {
            template = testBlocks[count];
            count = (count + 1) % testBlocks.Length;
        }
        else if (isFirstBlock)
        {
            template = firstBlock!;
            isFirstBlock = false;
        }
        else
        {
            template = blockTemplates[Random.Range(0, blockTemplates.Length)];
        }
        Scene.Clone(template, pos, Quaternion.Identity, blockContainer);
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
