using Brawlfield.Engine;

namespace Brawlfield.Game.battle;

/// <summary>Recolours the camera's background and the ambient light for the chosen sky.</summary>
public class SkyboxCamera : Behaviour
{
    public static SkyboxCamera instance { get => PerHost<SkyboxCamera>.Value; set => PerHost<SkyboxCamera>.Value = value; }
    public static SkyboxCamera Instance => instance;

    public SkyboxCamera() => instance = this;

    static Color Bytes(int r, int g, int b, int a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Backgrounds of the later skies: each sky's horizon, what a camera clearing to a colour shows under it.</summary>
    static readonly Color[] Later = [Color.FromHex("#D6DADD"), Color.FromHex("#5C3B7E"), Color.FromHex("#9CC84C"),
        Color.FromHex("#8C3D1E"), Color.FromHex("#18204A")];

    /// <summary>Ids outside 0 to 7 leave everything as it is.</summary>
    public void SetColorSkybox(int id)
    {
        var cam = GetComponent<Camera>();
        switch (id)
        {
            case 0:
                if (cam) cam.backgroundColor = Bytes(161, 238, 248, 14);
                RenderSettings.ambientLight = Bytes(167, 174, 160, 255);
                break;
            case 1:
                if (cam) cam.backgroundColor = Bytes(21, 22, 22, 14);
                RenderSettings.ambientGroundColor = Bytes(107, 122, 160, 255);
                break;
            case 2:
                if (cam) cam.backgroundColor = Bytes(54, 81, 91, 255);
                break;
            case >= 3 and <= 7:
                if (cam) cam.backgroundColor = Later[id - 3];
                break;
        }
    }
}
