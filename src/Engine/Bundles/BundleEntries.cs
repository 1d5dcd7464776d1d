/*
 * Turns engine objects into bundle entries of a kind, a name and a payload. Templates and scenes
 * become JSON through TemplateJson, while sprites, atlases and manifests are written field by
 * field with BundleBinary. Those fields carry no labels, so the order of writes is the format: the
 * Decode methods of ResourceBundle read the same order back, and both sides must change together.
 */
using Engine.Assets;
using Engine.Scene;
using Formats.Bundles;

namespace Engine.Bundles;

/// <summary>Bundle entries encoded from engine objects: templates, scenes, sprites, atlases and the manifest.</summary>
public static class BundleEntries
{
    extension(BundleEntry)
    {
        public static BundleEntry ForTemplate(string name, TemplateNode root) => new(BundleObjectKind.Template, name, TemplateJson.WriteTemplate(root));

        public static BundleEntry ForScene(string name, IEnumerable<TemplateNode> roots) => new(BundleObjectKind.Scene, name, TemplateJson.WriteScene(roots));

        public static BundleEntry ForSprite(Sprite sprite) => new(BundleObjectKind.Sprite, sprite.Name, EncodeSprite(sprite));

        public static BundleEntry ForSound(SoundClip clip) => BundleEntry.ForSound(clip.Name, SoundClip.FormatName(clip.Format), clip.EncodedData.Span);

        public static BundleEntry ForAtlas(SpriteAtlas atlas)
        {
            var s = new MemoryStream();
            BundleBinary.WriteText(s, atlas.Tag);
            BundleBinary.WriteCount(s, atlas.Sprites.Count);
            foreach (var sprite in atlas.Sprites)
            {
                BundleBinary.WriteText(s, sprite.Name);
                // Written as a block because a sprite's image bytes have no length of their own;
                // without it a reader could not tell where the next sprite starts.
                BundleBinary.WriteBlock(s, EncodeSprite(sprite));
            }

            return new BundleEntry(BundleObjectKind.SpriteAtlas, atlas.Tag, s.ToArray());
        }

        public static BundleEntry ForManifest(BundleManifest manifest)
        {
            var s = new MemoryStream();
            // Bundles come in ordinal order, so the payload does not depend on dictionary order.
            // If a needs b, and b nothing, the fields are 2, a, 1, b, b, 0.
            var bundles = manifest.GetAllBundles();
            BundleBinary.WriteCount(s, bundles.Count);
            foreach (var bundle in bundles)
            {
                BundleBinary.WriteText(s, bundle);
                var deps = manifest.GetDirectDependencies(bundle);
                BundleBinary.WriteCount(s, deps.Length);
                foreach (var dep in deps)
                {
                    BundleBinary.WriteText(s, dep);
                }
            }

            return new BundleEntry(BundleObjectKind.Manifest, BundleManifest.ObjectName, s.ToArray());
        }
    }

    /// <summary>
    /// Width, height and tag come first, then the image bytes up to the end, with no length before
    /// them.
    /// </summary>
    private static byte[] EncodeSprite(Sprite sprite)
    {
        var s = new MemoryStream();
        BundleBinary.WriteCount(s, sprite.Width);
        BundleBinary.WriteCount(s, sprite.Height);
        BundleBinary.WriteText(s, sprite.AtlasTag ?? string.Empty);
        s.Write(sprite.ImageData.Span);
        return s.ToArray();
    }
}
