/// <summary>What a bundle rule packs.</summary>
public enum BundleType
{
    normal = 0,
    shader = 1,
    sprite_sheet = 2,
    prefab = 3,
    scene = 4,
    code = 5,
}
