global using RL = Raylib_cs;
global using Rlgl = Raylib_cs.Rlgl;
global using RLib = Raylib_cs.Raylib;
