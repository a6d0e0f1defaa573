namespace Brandolix.Services;
