using System.Runtime.CompilerServices;
using Ember.Engine.Assets;

namespace Ember.Engine.Graphics;

/// <summary>Registers the graphics asset kinds with the asset loaders when the engine assembly loads.</summary>
static class GraphicsAssets
{
#pragma warning disable CA2255 // the engine's own registration, before any asset can be asked for
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() =>
        AssetLoaders.Register(".png", static (path, name, _) => Texture2D.FromPng(File.ReadAllBytes(path), name));
}
