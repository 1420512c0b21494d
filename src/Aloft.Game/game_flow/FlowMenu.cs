namespace Aloft.GameFlow;

/// <summary>Which menu control calls which operation of the in-game manager: the flight scene's bindings.</summary>
public static class FlowMenu
{
    /// <summary>Binds each of the manager's menu controls that is present to its operation.</summary>
    public static void Bind(InGameManager m)
    {
        if (m.dropDownSpawnPos != null) m.dropDownSpawnPos.ValueChanged += m.OnSpawnPointChange;
        if (m.dropDownGlider != null) m.dropDownGlider.ValueChanged += m.OnGliderChange;
        if (m.tglUseDefaultWind != null) m.tglUseDefaultWind.ValueChanged += m.OnDefaultWindChange;
        if (m.useWindMarktgl != null) m.useWindMarktgl.ValueChanged += m.SetWindMarkerActive;
        if (m.thermalsTgl != null) m.thermalsTgl.ValueChanged += m.SetThermals;
        if (m.showThermalsTgl != null) m.showThermalsTgl.ValueChanged += m.SetShowThermals;
        if (m.sldr_WindSpd != null) m.sldr_WindSpd.ValueChanged += m.SetWindSpd;
        if (m.sldr_WindDir != null) m.sldr_WindDir.ValueChanged += m.SetWindDir;
    }
}
