/*
 * Tells apart three kinds of content read: scene, template and asset.
 */
namespace Openfield.Engine;

internal enum ReadMode
{
    Scene,
    Template,
    Asset,
}
