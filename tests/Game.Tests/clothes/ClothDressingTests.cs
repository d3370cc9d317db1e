/*
 * Checks how a cloth gets onto a character: which garment mesh is shown, what happens when the
 * body has no mesh for the kind, how a look stores and restores the cloth, and what the garments
 * of each body must satisfy. The first three tests build an AccessoryFixture, dress its character,
 * and read the result back through GetCloth, WornRenderer and clothTypeToMeshDatas. The last one
 * needs no fixture and inspects the character templates and garment meshes directly. Worn clothes
 * are compared by reference with ClothContent.Template, so the tests rely on that call giving the
 * same instance for the same name.
 */
using System;
using System.Numerics;
using Vandra.Content.Characters;
using Vandra.Content.Clothes;
using Vandra.Engine;
using Vandra.Game.Tests.accessories;
using Xunit;

namespace Vandra.Game.Tests.clothes
{
    /// <summary>Dressing and looks: which mesh a cloth shows, the refusal of a kind without a mesh, a look's cloth.</summary>
    public class ClothDressingTests
    {
        [Fact]
        public void SetShowsOnlyTheMeshOfTheClothsKindWithItsMaterialAndGetClothGivesTheTemplate()
        {
            using var f = new AccessoryFixture();
            var clothes = f.Character.characterClothes;
            var sweater = ClothContent.Template("SweaterCherry");
            var dress = ClothContent.Template("DressSky");
            Assert.True(sweater.Set(f.Character));
            Assert.Same(sweater, clothes.GetCloth());
            Assert.True(dress.Set(f.Character));
            Assert.Same(dress, clothes.GetCloth());
            // By now the dress has replaced the sweater, so comparing the flag for equality checks
            // two things: the dress mesh is on, and the sweater's was switched off again.
            for (int i = 0; i < clothes.clothTypeToMeshDatas.Length; i++)
            {
                var e = clothes.clothTypeToMeshDatas[i];
                Assert.Equal(e.clothType == ClothType.Dress, e.meshRenderer.enabled);
            }
            Assert.Same(dress.clothMaterial, clothes.WornRenderer.sharedMaterial);
            // A copy out of the box dresses the character in its template.
            var copy = (ClothAccessory)f.Manager.InstantiateAccessory(ClothContent.Template("TshirtStars"));
            Assert.True(clothes.Set(copy));
            Assert.Same(ClothContent.Template("TshirtStars"), clothes.GetCloth());
        }

        [Fact]
        public void AClothKindTheBodyHasNoMeshForIsRefusedWithAWarningAndTheWornClothStays()
        {
            using var f = new AccessoryFixture();
            var clothes = f.Character.characterClothes;
            var jacket = ClothContent.Template("JacketDenim");
            Assert.True(jacket.Set(f.Character));
            // Kept so that the checks after the refusal can tell whether the worn renderer is
            // still this very one.
            var jacketMesh = clothes.WornRenderer;
            // A body without a dress mesh: the dress entry is taken away.
            var entries = clothes.clothTypeToMeshDatas;
            // FindAll returns a new array, so entries still holds the full list and the dress
            // renderer can be looked up in it after the character has lost that entry.
            clothes.clothTypeToMeshDatas = Array.FindAll(entries, e => e.clothType != ClothType.Dress);
            var dressMesh = Array.Find(entries, e => e.clothType == ClothType.Dress).meshRenderer;
            // A refusal is reported by a false result and a warning, not by an exception.
            Assert.False(ClothContent.Template("DressPicnic").Set(f.Character));
            Assert.Contains(f.Warnings(), w => w.Contains("Dress could not be found in the cloth type datas for"));
            // Nothing changed: the jacket is still on, with its own material, and no other mesh is shown.
            Assert.Same(jacket, clothes.GetCloth());
            Assert.Same(jacketMesh, clothes.WornRenderer);
            Assert.True(jacketMesh.enabled);
            Assert.Same(jacket.clothMaterial, jacketMesh.sharedMaterial);
            // This array no longer holds the dress entry, which is why dressMesh gets a check of
            // its own afterwards.
            foreach (var e in clothes.clothTypeToMeshDatas) Assert.Equal(ReferenceEquals(e.meshRenderer, jacketMesh), e.meshRenderer.enabled);
            Assert.False(dressMesh.enabled);
        }

        [Fact]
        public void ALookCapturesTheWornClothAndALoadedLookDressesItThroughItsFile()
        {
            using var f = new AccessoryFixture();
            var c = f.Character;
            Assert.True(ClothContent.Template("DressLilacStars").Set(c));
            var look = new SerializedCharacter(c.characterHairs) { name = "RoundTrip" };
            Assert.Equal(new[] { "DressLilacStars" }, look.cloth);
            // The look goes out to JSON text and back, so a cloth name lost in either direction
            // shows up here, before anything is loaded.
            var again = LookFile.Parse(LookFile.ToJson(look), "round trip");
            Assert.Equal(new[] { "DressLilacStars" }, again.cloth);
            // Undressing first proves that the dress found after Load was put on by Load and not
            // left over from before.
            c.characterClothes.Undress();
            Assert.Null(c.characterClothes.GetCloth());
            Assert.True(again.Load(c.characterHairs));
            Assert.Same(ClothContent.Template("DressLilacStars"), c.characterClothes.GetCloth());
            Assert.Equal(ClothType.Dress, c.characterClothes.clothTypeToMeshDatas[c.characterClothes._clothMeshIndex].clothType);
            Assert.Equal(0, again._clothVariationLoaded);
            // A name that is no cloth leaves the character as it is, with a warning.
            again.cloth = new[] { "NoSuchCloth" };
            // Load still returns true: an unknown cloth name does not make the whole look fail.
            Assert.True(again.Load(c.characterHairs));
            Assert.Same(ClothContent.Template("DressLilacStars"), c.characterClothes.GetCloth());
            Assert.Contains(f.Warnings(), w => w.Contains("NoSuchCloth"));
        }

        [Fact]
        public void EveryBodyHasAllFourGarmentsSkinnedAndHiddenUntilWornAndNoneReachesTheHead()
        {
            foreach (var name in BodyDesigns.Names)
            {
                var ch = CharacterTemplates.Template(name);
                var d = ch.characterClothes.clothTypeToMeshDatas;
                foreach (ClothType t in Enum.GetValues(typeof(ClothType)))
                {
                    // Find gives null when the body has no entry of this kind, so the next check
                    // must come before e is used.
                    var e = Array.Find(d, x => x.clothType == t);
                    Assert.True(e != null, $"{name} has no {t}");
                    var r = e.meshRenderer;
                    Assert.False(r.enabled, $"{name}'s {t} shows before it is worn");
                    Assert.True(r.sharedMesh.vertexCount > 1000, $"{name}'s {t} has {r.sharedMesh.vertexCount} vertices");
                    // Bone weights and texture coordinates run parallel to the vertices, one of
                    // each per vertex.
                    Assert.Equal(r.sharedMesh.vertexCount, r.boneWeights.Length);
                    Assert.Equal(r.sharedMesh.vertexCount, r.sharedMesh.uv.Length);
                }
                // Garments stay below the chin: the head's bottom is above every garment vertex.
                var body = CharacterBodies.Get(name);
                // The limit lies a fifth of the vertical radius above the lowest point of the
                // head. With a centre at 1.5 and a radius of 0.25 it would be 1.5 - 0.2 = 1.3, and
                // a garment vertex at exactly 1.3 would already fail.
                float chin = body.headCenter.Y - body.headRadii.Y * 0.8f;
                foreach (var g in ClothContent.Garments(name))
                    foreach (var p in g.part.mesh.positions)
                        Assert.True(p.Y < chin, $"{name}'s {g.type} reaches {p.Y:F2}, above the chin at {chin:F2}");
            }
        }
    }
}
