using System.Numerics;
using Engine;

namespace AfterlifeRun.Content;

/// <summary>Every character model side by side, some with their score pieces on: for looking at them.</summary>
public static class CharacterLineup
{
    public const string SceneName = "Character Lineup";

    [ContentRegistrar(Order = 10)]
    static void Register(Runtime rt) => rt.Scenes.Register(SceneName, Build);

    static void Build(Scene scene)
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.62f, 0.82f, 0.98f);
        cam.fieldOfView = 40f;
        camGo.transform.position = new Vector3(0, 3.2f, -14f);
        camGo.transform.LookAt(new Vector3(0, 2.4f, 0));
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quat.Euler(45, -30, 0);

        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.05f, 2);
        ground.transform.localScale = new Vector3(30, 0.1f, 12);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.mesh = Primitives.Cube();
        gr.sharedMaterial = new Material("Lit") { color = new Color(0.95f, 0.93f, 0.86f) };

        string[] states = { "A跑", "B跑", "A飞", "A欢呼", "A自由落体", "A害怕", "A走独木桥", "A躺平", "hit", "A飞升", "A开心", "A等待1" };
        int i = 0;
        foreach (var id in CharacterModels.Looks.Keys.OrderBy(k => k))
        {
            var template = Resources.Load<GameObject>("Roles/player" + id)!;
            var p = EngineObject.Instantiate(template);
            int row = i / 6, col = i % 6;
            p.transform.position = new Vector3((col - 2.5f) * 2.1f, 0, row * 3.2f);
            p.transform.localScale = new Vector3(2.8f);
            p.transform.rotation = Quat.Euler(0, 180 + (col - 2.5f) * 8f, 0);
            // Show the angel side on the front row's left half and the devil side on its right.
            if (row == 0)
            {
                string[] pieces = col < 3
                    ? new[] { CharacterModels.AngelWingUpper, CharacterModels.AngelWingLower, CharacterModels.Halo }
                    : new[] { CharacterModels.DevilWings, CharacterModels.DevilTail, CharacterModels.Horns };
                foreach (var n in pieces.Take(1 + col % 3)) p.transform.Find(n)!.gameObject.SetActive(true);
            }
            p.GetComponent<Animator>()!.Play(states[i % states.Length]);
            // The back row's last two show the score flash: gold for an angel piece, red for a devil's.
            if (i >= 10)
                foreach (var r in p.GetComponentsInChildren<MeshRenderer>(true))
                    foreach (var m in r.materials) { m.color = i == 10 ? Color.FromBytes(0x9F, 0x77, 0) : Color.red; m.SetFloat("_Yellow", 1f); }
            // After a flash the tint stays set with "_Yellow" at 0: the surface must look as before.
            if (i == 9)
                foreach (var r in p.GetComponentsInChildren<MeshRenderer>(true))
                    foreach (var m in r.materials) { m.color = Color.red; m.SetFloat("_Yellow", 0f); }
            i++;
        }
    }
}
