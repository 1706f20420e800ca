using Meowrathon.ArtGen.Art.Cats;
using Meowrathon.ArtGen.Imaging;
using Meowrathon.ArtGen.Sheets;

namespace Meowrathon.ArtGen.Art.Skins;

/// <summary>
/// The "Skins/" sheets: animated bodies and clothes with the shared frame names, and the single
/// sprites of the head and back items.
/// </summary>
public static class SkinSheets
{
    /// <summary>All skin sheets: bodies, the empty clothes sheet, clothes, head items, back items.</summary>
    public static IEnumerable<SpriteSheet> All()
    {
        var maps = CatPoses.All.Select(p => (Pose: p, Map: CatRig.Draw(p))).ToList();
        foreach (var coat in CatCoat.All)
            yield return Animated("Skins/body_" + coat.Id, maps.Select(m => CatPainter.Paint(m.Map, coat, CatRig.FaceMask)));
        yield return Animated("Skins/clothes_default", maps.Select(_ => new Canvas(CatRig.Width, CatRig.Height)));
        foreach (var id in ClothesPainter.Ids)
            yield return Animated("Skins/" + id, maps.Select(m => ClothesPainter.Paint(id, m.Pose, m.Map)));
        foreach (var id in AccessoryPainter.HeadIds.Concat(AccessoryPainter.BackIds))
        {
            var item = AccessoryPainter.Paint(id);
            yield return SpriteSheet.Single("Skins/" + id, item.Image, item.PivotX, item.PivotY);
        }
    }

    private static SpriteSheet Animated(string path, IEnumerable<Canvas> frames) =>
        new(path, SpriteSheet.FileFor(path),
            frames.Zip(CatPoses.Names, (image, name) => new SpriteFrame(name, image, 0.5, 0.0)).ToList());
}
