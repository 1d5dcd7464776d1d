using Engine.Scene;

namespace AssetBundleFramework;

/// <summary>Hosts the resource update's frame-stepped routines and downloads one file at a time.</summary>
public class DownloadMgr : Component
{
}
