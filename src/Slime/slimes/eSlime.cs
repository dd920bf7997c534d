namespace Slime;

/// <summary>Kind of a slime; the name is what the catalogue's "type" holds.</summary>
public enum eSlime
{
    Mesh = 0,
    TextFlow = 1,
    TextFlowHue = 2,
    TextFlowTint = 3,
}
