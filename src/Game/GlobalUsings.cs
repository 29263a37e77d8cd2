global using Moonfold.Engine;
