global using System.Numerics;
global using Trigon.Platform;
